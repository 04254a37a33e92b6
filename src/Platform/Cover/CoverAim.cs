namespace BreachPoint.Platform.Cover;

public enum CoverAimStep { None, Entering, Aiming }

/// Whether a character in or out of cover is raising its gun, aiming, or lowering it, with the timers between.
public sealed class CoverAim
{
    public const float EnterTime = 0.2f;
    public const float LeaveTime = 0.15f;

    public CoverAimStep step;
    public float angle;
    public bool isZoomed;
    public bool leavePending;
    public float timer;

    /// Entering or aiming.
    public bool IsAiming => step != CoverAimStep.None;

    /// Aim from cover: from none it starts entering; from aiming a pending leave is dropped.
    public void CoverAimAt(float a)
    {
        angle = a;
        if (step == CoverAimStep.None)
        {
            step = CoverAimStep.Entering;
            timer = EnterTime;
        }
        else if (step == CoverAimStep.Aiming) leavePending = false;
    }

    /// Aim in the open: at once.
    public void FreeAim(float a)
    {
        angle = a;
        step = CoverAimStep.Aiming;
    }

    public void Leave()
    {
        if (step == CoverAimStep.Aiming && !leavePending)
        {
            leavePending = true;
            timer = LeaveTime;
        }
        else if (step == CoverAimStep.Entering) leavePending = true;
    }

    public void ImmediateLeave()
    {
        step = CoverAimStep.None;
        timer = 0f;
        leavePending = false;
    }

    public void Update(float dt)
    {
        if (timer > 0f)
        {
            timer -= dt;
            if (timer > 0f) return;
        }
        if (step == CoverAimStep.Aiming && leavePending)
        {
            step = CoverAimStep.None;
            leavePending = false;
        }
        else if (step == CoverAimStep.Entering)
        {
            step = CoverAimStep.Aiming;
            timer = LeaveTime;
        }
    }
}
