using System.Collections;
using BreachPoint.Engine;

namespace BreachPoint.Platform.FirstPerson;

/// The player's weapons: which is out, which are owned, switching, the throwable in hand and the defuse kit.
public sealed class WeaponInventory : Behaviour
{
    public FpsInput? input;

    /// The weapon out now (0 = none).
    public int currentWeapon;

    /// The weapon drawn at start.
    public int firstWeapon = 1;

    /// Weapon objects by weapon number: element N−1 holds weapon N.
    public readonly List<GameObject> weaponOrder = new();

    /// Throwables: element 0 the grenade, element 1 the flash-bang.
    public readonly List<GameObject> grenadeOrder = new();

    public int currentGrenade;
    public Weapon? grenadeWeapon;
    public int grenadeWeaponNumber;

    /// Shown at a bomb while the player defuses it.
    public GameObject? defuseKit;

    /// Seconds between putting a weapon away and the next one coming out.
    public float switchSeconds = 0.2f;

    /// A throwable is in hand (the grenade hold is on).
    public bool throwableOut { get; private set; }

    /// Raised when the weapon out changes (after the switch).
    public event Action<int>? weaponChanged;

    /// Raised when the held throwable is let go; the kit's thrower launches it.
    public event Action<Weapon>? throwableReleased;

    Coroutine? _switch;
    bool _lastGrenadeHold;

    public override void Awake() => input ??= GetComponentInParent<FpsInput>();

    public override void Start()
    {
        foreach (var w in weaponOrder) w.SetActive(false);
        foreach (var g in grenadeOrder) g.SetActive(false);
        if (firstWeapon > 0) StartSelectWeapon(firstWeapon);
    }

    public Weapon? WeaponAt(int number)
        => number >= 1 && number <= weaponOrder.Count ? weaponOrder[number - 1].GetComponent<Weapon>() : null;

    public Weapon? current => throwableOut ? grenadeWeapon : WeaponAt(currentWeapon);

    public bool IsOwned(int number) => WeaponAt(number)?.owned ?? false;

    public void SetOwned(int number, bool owned)
    {
        var w = WeaponAt(number);
        if (w is not null) w.owned = owned;
    }

    /// The select-weapon sequence: the weapon out goes away, then the asked one comes out (when owned).
    public IEnumerator SelectWeapon(int number)
    {
        var next = WeaponAt(number);
        if (next is null || !next.owned) yield break;
        PutAwayThrowable();
        if (currentWeapon == number && next.gameObject.activeSelf) yield break;
        var old = WeaponAt(currentWeapon);
        if (old is not null) old.gameObject.SetActive(false);
        if (old is not null && switchSeconds > 0f) yield return Wait.Seconds(switchSeconds);
        currentWeapon = number;
        next.gameObject.SetActive(true);
        weaponChanged?.Invoke(number);
    }

    public void StartSelectWeapon(int number)
    {
        if (_switch is { isRunning: true }) StopCoroutine(_switch);
        _switch = StartCoroutine(SelectWeapon(number));
    }

    /// The next owned weapon after the current one (wrapping), or 0 when none is owned.
    public int NextOwned(int from, int step = 1)
    {
        int count = weaponOrder.Count;
        if (count == 0) return 0;
        int n = from;
        for (int i = 0; i < count; i++)
        {
            n = ((n - 1 + step) % count + count) % count + 1;
            if (IsOwned(n)) return n;
        }
        return 0;
    }

    public void SelectNext(int step = 1)
    {
        int n = NextOwned(currentWeapon, step);
        if (n != 0 && n != currentWeapon) StartSelectWeapon(n);
    }

    public override void Update()
    {
        var i = input;
        if (i is null) return;
        if (i.selectNextWeaponPress) SelectNext(1);
        else if (i.selectWeaponNumber == -1) SelectNext(-1);
        else if (i.selectWeaponNumber > 0 && IsOwned(i.selectWeaponNumber)) StartSelectWeapon(i.selectWeaponNumber);

        if (i.grenadeHold && !_lastGrenadeHold) TakeOutThrowable();
        else if (!i.grenadeHold && _lastGrenadeHold && throwableOut) ReleaseThrowable();
        _lastGrenadeHold = i.grenadeHold;
    }

    void TakeOutThrowable()
    {
        if (grenadeOrder.Count == 0) return;
        int index = Math.Clamp(currentGrenade, 0, grenadeOrder.Count - 1);
        grenadeWeapon = grenadeOrder[index].GetComponent<Weapon>();
        grenadeWeaponNumber = grenadeWeapon?.weaponNumber ?? 0;
        WeaponAt(currentWeapon)?.gameObject.SetActive(false);
        grenadeOrder[index].SetActive(true);
        throwableOut = true;
        weaponChanged?.Invoke(grenadeWeaponNumber);
    }

    void ReleaseThrowable()
    {
        var g = grenadeWeapon;
        PutAwayThrowable();
        if (g is not null) throwableReleased?.Invoke(g);
        StartSelectWeapon(currentWeapon);
    }

    void PutAwayThrowable()
    {
        if (!throwableOut) return;
        throwableOut = false;
        foreach (var g in grenadeOrder) g.SetActive(false);
    }

    public void ShowDefuseKit(Transform at)
    {
        if (defuseKit is null) return;
        defuseKit.transform.SetPositionAndRotation(at.position + new Vector3(0f, 0.1f, 0f), at.rotation);
        defuseKit.SetActive(true);
    }

    public void HideDefuseKit() => defuseKit?.SetActive(false);
}
