using BreachPoint.Platform.Cover;

namespace UltimateAIPack;

/// The kind of a character's weapon; its number picks the weapon layer's states.
public enum CharacterWeaponKind { Pistol = 0, Rifle = 1 }

/// One weapon of a character: the gun in the hand, the copy shown on the body while it is not drawn, and its kind.
public sealed class WeaponDescription
{
    public GameObject? item;
    public GameObject? holster;
    public CharacterWeaponKind kind;

    CoverGun? _gun;

    /// The gun component of the item (cached).
    public CoverGun? gun => _gun.Exists() ? _gun : _gun = item?.GetComponent<CoverGun>();
}

/// Bone chains and bones the motor poses.
public sealed class IKSettings
{
    public int iterations = 2;
    public Transform?[] aimChain = [];
    public Transform?[] sightChain = [];
    public Transform?[] leftArmChain = [];
    public Transform?[] recoilChain = [];
    public Transform? leftHand, rightHand, hitBone, sight;
}

/// Tuning of the motor's cover behaviour (metres, seconds, degrees).
public sealed class CoverSettings
{
    public bool autoTake = true;
    public float lowCapsuleHeight = 0.75f;
    public float tallThreshold = 1.1f;
    public float enterDistance = 0.15f;
    public float leaveDistance = 0.25f;
    public float pivotSideMargin = 0.5f;
    public float cornerAimTriggerDistance = 0.6f;
    public float tallSideRadius = 0.3f;
    public float lowSideRadius = 0.5f;
    public float directionChangeDelay = 0.25f;
    public float backDelay = 0.5f;

    /// Seconds the corner-aim state waits for its animation before it gives up.
    public float cornerAimTimeout = 1f;

    public CoverAngleSettings angles = new();
}

public sealed class CoverAngleSettings
{
    public float frontField = 140f;
    public float cornerBackAimLeave = 40f;
    public float lowWalkFaceChange = 60f;
    public float tallBackFace = 20f, tallBackOpposite = 30f, tallBackOppositeSustain = 1f;
    public float lowerAimLeft = -5f, lowerAimRight = 10f;
    public float leftCornerEnter = -15f, leftCornerExit = -17f;
    public float rightCornerEnter = -25f, rightCornerExit = -27f;
    public float tallWallAimFace = 70f, tallWallAimOpposite = 40f;
}

public sealed class ClimbSettings
{
    public float capsuleHeight = 1.5f;
}
