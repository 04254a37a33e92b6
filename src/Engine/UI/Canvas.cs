namespace BreachPoint.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// The root of a UI tree drawn over the 3D view. Root canvases draw in ascending sortingOrder; a nested
/// canvas is laid out and drawn as part of its parent's tree.
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// Drawing order among root canvases; higher is on top.
    public int sortingOrder;

    /// Distance of the plane for camera canvases; drawn like an overlay.
    public float planeDistance = 100f;

    float _scaleFactor = 1f;

    /// Pixels per canvas unit: from a CanvasScaler on the same object when there is one.
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.enabled)
            {
                var rt = Runtime.Current;
                return scaler.ComputeScaleFactor(rt.screenWidth, rt.screenHeight);
            }
            return _scaleFactor;
        }
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    /// True when no canvas is above this one.
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// The top-most canvas of this tree.
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"canvas {name} needs a RectTransform (create it with GameObject.Create<RectTransform>)");

    public override void OnEnable() => UiSystem.For(Runtime.Current).Register(this);

    public override void OnDisable()
    {
        if (Runtime.HasCurrent) UiSystem.For(Runtime.Current).Unregister(this);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// Sets the canvas's scale factor from the screen size against a reference resolution.
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);

    /// 0 follows the width, 1 the height; values between blend them logarithmically.
    public float matchWidthOrHeight = 0.5f;

    /// The factor used in constant pixel size mode.
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log(screenWidth / referenceResolution.X);
        float lh = MathF.Log(screenHeight / referenceResolution.Y);
        float m = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Exp(lw + (lh - lw) * m);
    }
}

/// Fades and gates everything below it: alpha multiplies, interactable and blocksRaycasts cascade down.
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// Starts a fresh chain here instead of combining with groups above.
    public bool ignoreParentGroups;
}

/// Clips drawing and pointer hits of its children to its own rect.
public sealed class RectMask : Behaviour
{
}
