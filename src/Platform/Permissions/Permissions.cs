namespace BreachPoint.Platform.Permissions;

/// The three answers to a permission request.
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Granted(string permission) => PermissionGranted?.Invoke(permission);
    internal void Denied(string permission) => PermissionDenied?.Invoke(permission);
    internal void DeniedForGood(string permission) => PermissionDeniedAndDontAskAgain?.Invoke(permission);
}

/// The operating system's runtime permissions.
public interface IPermissionService
{
    bool HasUserAuthorizedPermission(string permission);
    void RequestUserPermission(string permission, PermissionCallbacks callbacks);
}

/// The desktop has no runtime permissions: everything is granted and nobody is asked.
public sealed class DesktopPermissions : IPermissionService
{
    public static readonly DesktopPermissions instance = new();

    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks) => callbacks.Granted(permission);
}
