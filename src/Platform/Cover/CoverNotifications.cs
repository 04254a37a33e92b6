namespace BreachPoint.Platform.Cover;

/// A component of a character told once when the character dies ("OnDead"): by its health when it runs out, or by
/// its motor on the first frame that it is no longer alive.
public interface IDeathReceiver
{
    void OnDead();
}

/// A component of a gun's owner told when the gun starts and stops firing.
public interface IGunFireReceiver
{
    void OnStartGunFire();
    void OnStopGunFire();
}

/// A component of a gun's own object told as each shot leaves it.
public interface IGunShotReceiver
{
    void OnFire();
}
