namespace UltimateAIPack;

/// A component of a character told when its motor starts and stops zooming.
public interface IZoomReceiver
{
    void OnZoom();
    void OnUnzoom();
}

/// A component of a character told when its motor takes it back to life.
public interface IAliveReceiver
{
    void OnAlive();
}

/// A component of a character told at each step of its walk.
public interface IFootstepReceiver
{
    void OnFootstep();
}

/// A component of a gun's object told when its holder starts a reload.
public interface IReloadReceiver
{
    void OnReloadStart();
}
