namespace BreachPoint.Engine.Raylib.Ui;

public sealed class CanvasRenderer : IDisposable { public CanvasRenderer() {} public void Draw(BreachPoint.Engine.Runtime runtime) {} public void Dispose() {} }
