using BreachPoint.Platform.Ads;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Ads;

/// The game's own adverts: its two sides, its shop and its practice range.
public static class HouseAds
{
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("PICK YOUR SIDE", "Plant it or defuse it", "Storm the compound as a terrorist or hold it as counter-terrorist. Every level plays both ways.", "PLAY NOW", Color.FromHex("#F28C28"), HouseArt.Versus),
        new("WEAPON SHOP", "Gear up for the next breach", "Shotguns, rifles, a sniper and a rocket launcher, with grenades and flash-bangs. Earn cash in every mission.", "VISIT THE SHOP", Color.FromHex("#E0B43A"), HouseArt.Rifle)
        {
            // The shop's own guns: the AK47 over the sniper rifle, drawn from their models.
            pictures = static () => [GunMeshes.Get().Picture(5, 384, 136), GunMeshes.Get().Picture(7, 384, 136)],
        },
        new("PRACTICE RANGE", "Sharpen your aim", "Moving targets, head-shots and every gun unlocked. Warm up on the range before the real thing.", "TRAIN NOW", Color.FromHex("#4CC38A"), HouseArt.Target),
    ];
}
