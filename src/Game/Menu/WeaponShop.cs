using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Menu;

/// The shop pop-up: the chosen gun's icon, the warning sign for a gun too weak for the level, and the grenade and
/// flash-bang purchases.
public sealed class WeaponPopupController : Behaviour
{
    /// <summary>
    /// Clears the static reference on a runtime reset, so that it can't keep pointing at an object
    /// from before.
    /// </summary>
    static WeaponPopupController() => Runtime.RegisterStaticReset(() => instance = null);

    public static WeaponPopupController? instance;

    /// Prices of one grenade and one flash-bang (the gun table's).
    public int grenadePrice, flashBangPrice;

    public Button? startButton;
    public GameObject? gunsWarningSign;
    /// Icon 0: no gun chosen; icon n + 1: gun n.
    public GameObject?[] gunsIcons = [];
    public int selectedGunIndex;
    public GameObject? gunsSlector;
    public GameObject? grenadesUnlockBlock, grandesLockedBlock;
    public Text? grenadeQuanityText, flashbangQuantityText;
    public MainMenuController? mainMenu;
    public GameObject? noCashPanel;
    public GameObject? noVideoEffect;

    /// The weakest gun and the second weakest (the first two of the shop): too weak from level 3, and from level 9.
    public int weakestGun = 3, secondWeakestGun = 4;

    public bool selectorOpen => gunsSlector is { activeSelf: true };

    public override void OnEnable()
    {
        if (!instance.Exists()) instance = this;
        foreach (var icon in gunsIcons) icon?.SetActive(false);
        if (!Settings.HasKey(SettingKeys.FirstTime))
        {
            Settings.Set(SettingKeys.FirstTime, 0);
            Settings.Set(SettingKeys.SelectedGunIndex, weakestGun);
        }
        checkGunStats();
    }

    /// Whether a gun is too weak for the level: the weakest from level 3 on, the two weakest from level 9 on.
    public bool IsWeakFor(int gun, int level) => gun < 0 || (level >= 3 && gun == weakestGun) || (level >= 9 && gun <= secondWeakestGun);

    public void checkGunStats()
    {
        int s = Settings.Get(SettingKeys.SelectedGunIndex, -1);
        selectedGunIndex = s;
        foreach (var icon in gunsIcons) icon?.SetActive(false);
        if (s == -1)
        {
            Icon(0)?.SetActive(true);
            gunsWarningSign?.SetActive(true);
        }
        else
        {
            Icon(s + 1)?.SetActive(true);
            gunsWarningSign?.SetActive(IsWeakFor(s, GlobalVariables.currentLevelNumber));
            if (startButton is not null) startButton.interactable = true;
        }
        bool locked = Settings.Get(SettingKeys.LevelsCleared, 0) < 0;
        grandesLockedBlock?.SetActive(locked);
        grenadesUnlockBlock?.SetActive(!locked);
        if (!locked) ShowStock();
    }

    /// <summary>
    /// Gives null for an index outside the array, so a gun without an icon shows none instead of
    /// throwing. Callers add 1 to the gun number because slot 0 is the no-gun icon.
    /// </summary>
    GameObject? Icon(int i) => i >= 0 && i < gunsIcons.Length ? gunsIcons[i] : null;

    void ShowStock()
    {
        if (grenadeQuanityText is not null) grenadeQuanityText.text = Settings.Get(SettingKeys.Grenades, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (flashbangQuantityText is not null) flashbangQuantityText.text = Settings.Get(SettingKeys.Flashbang, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// Hides the pop-up and shows the gun selector.
    public void openGunSelector()
    {
        mainMenu?.btnClick?.Play();
        gameObject.SetActive(false);
        gunsSlector?.SetActive(true);
    }

    public void buyGrenadeOnClick() => BuyThrowable(SettingKeys.Grenades, grenadePrice);

    public void buyFlashbangOnClick() => BuyThrowable(SettingKeys.Flashbang, flashBangPrice);

    void BuyThrowable(Engine.Services.SettingKey<int> key, int price)
    {
        mainMenu?.btnClick?.Play();
        int c = Settings.Get(SettingKeys.Dollars, 0);
        if (c < price)
        {
            MainMenuController.Show(noCashPanel);
            return;
        }
        Settings.Set(SettingKeys.Dollars, c - price);
        mainMenu?.updateDollarsText();
        mainMenu?.showSpendCurrencyParticles();
        Settings.Set(key, Settings.Get(key, 0) + 1);
        ShowStock();
    }

    /// A reward hook: adds throwables to the stock.
    public void AddGrenade(bool isFlash, int amount)
    {
        Log.Debug("bool is : " + isFlash + "amount is : " + amount);
        mainMenu?.showSpendCurrencyParticles();
        var key = isFlash ? SettingKeys.Flashbang : SettingKeys.Grenades;
        Settings.Set(key, Settings.Get(key, 0) + amount);
        ShowStock();
    }

    public void OffEffect() => noVideoEffect?.SetActive(false);
}

/// The gun selector: a scrolling list of the big guns with prices, ownership and the chosen one.
public sealed class WeaponSelectionController : Behaviour
{
    static WeaponSelectionController() => Runtime.RegisterStaticReset(() => instance = null);

    public static WeaponSelectionController? instance;

    /// Height of one gun entry in the list.
    public const float EntryHeight = 470f;

    /// <summary>
    /// A position in weapons, not a weapon number. The number is the entry's gunIndex, which is
    /// what purchaseWeapon, selectWeapon and Settings use.
    /// </summary>
    public int currentGunIndex;
    public Button? nextGunBtn, previosGunBtn;
    public RectTransform? buttonsParent;
    public float RectSpeed = 0.35f;
    /// <summary>
    /// The x the list keeps while it scrolls; only y depends on the current entry.
    /// </summary>
    public float gunValue;
    public WeaponSelectionBtnController[] weapons = [];
    public MainMenuController? mainMenu;
    public GameObject? noCashPanel;

    /// Shown again when the selection is done.
    public WeaponPopupController? popup;

    /// Says what the first opening buys and for how much; the cash changes when the player has read it.
    public Dialog? firstGunNotice;

    int _firstGun = -1;

    public override void OnEnable()
    {
        if (!instance.Exists()) instance = this;
        updateButtonsInfo();
        GlobalVariables.BigGunId = Settings.Get(SettingKeys.SelectedGunIndex, 8);
        if (!Settings.HasKey(SettingKeys.UserFirstTime) && weapons.Length > 0) OfferFirstGun(weapons[0]);
    }

    /// The first opening buys the first gun: the notice names it and its price first.
    void OfferFirstGun(WeaponSelectionBtnController gun)
    {
        _firstGun = gun.gunIndex;
        if (firstGunNotice is null)
        {
            takeFirstGun();
            return;
        }
        firstGunNotice.title.text = "YOUR FIRST GUN";
        firstGunNotice.message.text = "The " + gun.weaponName + " is bought for you: $ "
            + gun.gunPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) + " from your cash.";
        firstGunNotice.Open();
    }

    /// The notice was read (OK, Enter or Esc): the first gun is bought.
    public void takeFirstGun()
    {
        firstGunNotice?.Close();
        if (_firstGun < 0) return;
        int gun = _firstGun;
        _firstGun = -1;
        Settings.Set(SettingKeys.UserFirstTime, 0);
        purchaseWeapon(gun);
        GlobalVariables.BigGunId = Settings.Get(SettingKeys.SelectedGunIndex, 8);
    }

    public void updateButtonsInfo()
    {
        if (previosGunBtn is not null) previosGunBtn.interactable = currentGunIndex != 0;
        if (nextGunBtn is not null) nextGunBtn.interactable = currentGunIndex != weapons.Length - 1;
        // An index outside the list gives -1, which matches no ordinary gun number, so the entries
        // hide their models.
        int gun = currentGunIndex >= 0 && currentGunIndex < weapons.Length ? weapons[currentGunIndex].gunIndex : -1;
        foreach (var w in weapons) w.setUpNewIndex(gun);
    }

    public void nextGunOnClick()
    {
        mainMenu?.btnClick?.Play();
        currentGunIndex++;
        Log.Debug(currentGunIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Scroll();
    }

    public void previosGunOnClick()
    {
        mainMenu?.btnClick?.Play();
        Log.Debug("clicked");
        currentGunIndex--;
        Scroll();
    }

    void Scroll()
    {
        if (buttonsParent is not null)
        {
            // Stops a move still under way, so that quick clicks don't leave two tweens pulling
            // the list to different places.
            Tween.Kill(buttonsParent);
            // Entry 2 puts the list at y = 940, two heights of 470.
            Tween.MoveAnchored(buttonsParent, new Vector2(gunValue, EntryHeight * currentGunIndex), RectSpeed, Ease.OutBack);
        }
        updateButtonsInfo();
    }

    /// The entry of a gun by its index (weapon number), or null.
    public WeaponSelectionBtnController? EntryOf(int gunIndex)
    {
        foreach (var w in weapons) if (w.gunIndex == gunIndex) return w;
        return null;
    }

    /// Buys a gun when the cash is more than its price (equal is not enough) and makes it the chosen one.
    public void purchaseWeapon(int index)
    {
        int c = Settings.Get(SettingKeys.Dollars, 0);
        if (EntryOf(index) is not { } entry) return;
        if (c > entry.gunPrice)
        {
            mainMenu?.btnClick?.Play();
            Choose(index);
            Settings.Set(SettingKeys.GunBought(index), 1);
            Settings.Set(SettingKeys.Dollars, c - entry.gunPrice);
            mainMenu?.updateDollarsText();
            mainMenu?.showSpendCurrencyParticles();
            entry.selectButton?.SetActive(false);
            entry.selectedText?.SetActive(true);
            entry.buyObj?.SetActive(false);
            ShowOthersOwned(entry);
        }
        else MainMenuController.Show(noCashPanel);
    }

    /// <summary>
    /// Doesn't check ownership: it relies on the select button being shown only for guns already
    /// bought.
    /// </summary>
    public void selectWeapon(int index)
    {
        mainMenu?.btnClick?.Play();
        Choose(index);
        if (EntryOf(index) is not { } entry) return;
        entry.selectButton?.SetActive(false);
        entry.selectedText?.SetActive(true);
        ShowOthersOwned(entry);
    }

    static void Choose(int index)
    {
        Settings.Set(SettingKeys.SelectedGunIndex, index);
        GlobalVariables.BigGunId = index;
    }

    void ShowOthersOwned(WeaponSelectionBtnController chosen)
    {
        foreach (var w in weapons)
        {
            // A visible buy button marks a gun as not owned, so such entries are left alone. This
            // needs the entries' OnEnable to have set their buttons first.
            if (ReferenceEquals(w, chosen) || w.buyObj is { activeSelf: true }) continue;
            w.selectButton?.SetActive(true);
            w.selectedText?.SetActive(false);
        }
    }

    public void doneSelection()
    {
        mainMenu?.btnClick?.Play();
        gameObject.SetActive(false);
        // Enabling the pop-up runs its OnEnable, and through it checkGunStats, which brings the
        // new gun's icon and warning up to date.
        popup?.gameObject.SetActive(true);
    }
}

/// One gun of the selector: name, price or ownership, and its 3D model while in view.
public sealed class WeaponSelectionBtnController : Behaviour
{
    public string weaponName = "";
    public int gunIndex;
    public int gunPrice;
    public GameObject? selectButton;
    public GameObject? selectedText;
    public GameObject? buyObj;
    public GameObject? gun3D;
    public Text? priceText, nameText;

    public override void OnEnable()
    {
        if (Settings.Get(SettingKeys.GunBought(gunIndex), 0) == 0)
        {
            buyObj?.SetActive(true);
            selectButton?.SetActive(false);
            selectedText?.SetActive(false);
            if (priceText is not null) priceText.text = "$ " + gunPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            buyObj?.SetActive(false);
            priceText?.gameObject.SetActive(true);
            bool chosen = Settings.Get(SettingKeys.SelectedGunIndex, -1) == gunIndex;
            selectedText?.SetActive(chosen);
            selectButton?.SetActive(!chosen);
        }
        if (nameText is not null) nameText.text = weaponName;
    }

    /// <summary>
    /// The model is switched separately from the entry, so it has to be hidden here when the
    /// selector closes.
    /// </summary>
    public override void OnDisable() => gun3D?.SetActive(false);

    public void setUpNewIndex(int index) => gun3D?.SetActive(gunIndex == index);
}

/// The not-enough-cash panel: its back button hides it.
public sealed class NoCahPanel : Behaviour
{
    public Button? backBtn, watchVideoBtn;
    public GameObject? noCashEffect;

    public override void OnEnable()
    {
        // Removed before it is added, so that enabling the panel again and again leaves one
        // listener rather than a growing pile.
        backBtn?.onClick.RemoveListener(Hide);
        backBtn?.onClick.AddListener(Hide);
    }

    void Hide() => gameObject.SetActive(false);

    public void DisableEffect() => noCashEffect?.SetActive(false);
}
