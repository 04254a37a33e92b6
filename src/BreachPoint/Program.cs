using BreachPoint.Engine;

namespace BreachPoint;

/// Entry point. For now the engine runs headless for a few frames; the desktop window comes with the host.
public static class Program
{
    public static int Main(string[] args)
    {
        var host = new NullHost();
        using var runtime = new Runtime(host);
        for (int i = 0; i < 10; i++) runtime.Step();
        Console.WriteLine($"{Application.productName}: engine ran {runtime.time.frameCount} frames headless");
        return 0;
    }
}
