/*
 * Pushes figures handed in by callers straight into the HUD widgets; only the throwable buttons
 * look up their own counts, from the game controller. A widget that is null is skipped, so a
 * partly built HUD still works. No reading is kept here: the progress bars tell whether they are
 * open from their parent's active flag.
 */
namespace BreachPoint.Hud;

/// The readouts: ammunition, health, throwables, kills, progress bars and the hit marker.
public sealed partial class UIController
{
    // ---- readouts ----

    public void updateAmmoInfo(int bulletsLeft, int totalBullets)
    {
        if (ammoText is not null) ammoText.text = HudTexts.Ammo(bulletsLeft, totalBullets);
        // The cast keeps the fraction: 15 of 30 fills 0.5, where integer division would give 0. A
        // zero total would divide by zero, so it shows full or empty instead.
        if (ammoFillImage is not null) ammoFillImage.fillAmount = totalBullets == 0 ? (bulletsLeft > 0 ? 1f : 0f) : bulletsLeft / (float)totalBullets;
    }

    public void PlayerHealth(float minValue, float maxValue)
    {
        // Out-of-range input leaves the last reading standing; zero health passes and empties the
        // bar.
        if (minValue < 0f || maxValue <= 0f) return;
        if (hpFiller is not null) hpFiller.fillAmount = minValue / maxValue;
        // Halves round up: 25 of 200 is 12.5 and shows 13, where default rounding gives 12.
        if (HPText is not null) HPText.text = HudTexts.Pad2((int)MathF.Round(minValue / maxValue * 100f, MidpointRounding.AwayFromZero));
    }

    public void updateGrenadeCounter(int val)
    {
        if (grenadeCountText is not null) grenadeCountText.text = NumberText.Of(val);
    }

    public void updateFlashCounter(int val)
    {
        if (flashbangCountText is not null) flashbangCountText.text = NumberText.Of(val);
    }

    public void showGrenadeBtns()
    {
        // Without a controller both counts fall back to 1, so both buttons show.
        int grenades = gc?.grenadeCount ?? 1, flashes = gc?.flashCount ?? 1;
        uiWeapons.grenade?.SetActive(grenades > 0);
        uiWeapons.flash?.SetActive(flashes > 0);
    }

    public void hideGrenadeBtns()
    {
        uiWeapons.grenade?.SetActive(false);
        uiWeapons.flash?.SetActive(false);
    }

    public void ShowKillCount(string killString)
    {
        if (killCount is { activeSelf: false }) killCount.SetActive(true);
        if (killCountText is not null) killCountText.text = killString;
    }

    public void ShowFiller(float value)
    {
        // An open bar closes itself at either end, emptied for its next use.
        if (fillerParrent is { activeSelf: true } && (value <= 0f || value >= 1f))
        {
            if (filler is not null) filler.fillAmount = 0f;
            fillerParrent.SetActive(false);
            return;
        }
        if (value > 0f)
        {
            if (fillerParrent is { activeSelf: false }) fillerParrent.SetActive(true);
            if (filler is not null) filler.fillAmount = value;
        }
    }

    public void ShowBombIsDefusing(float value)
    {
        // Only zero or less closes this bar; a full one stays up until such a call.
        if (value <= 0f)
        {
            bombisDefuseParent?.SetActive(false);
            return;
        }
        if (bombisDefuseParent is { activeSelf: false }) bombisDefuseParent.SetActive(true);
        if (defusingfiller is not null) defusingfiller.fillAmount = value;
    }

    /// Flashes the hit marker: a hit, a head-shot or the hit that finished the enemy.
    public void ShowHitMarker(bool headShot, bool kill) =>
        hitMarker?.Show(kill ? HitMarkKind.Kill : headShot ? HitMarkKind.HeadShot : HitMarkKind.Hit);
}
