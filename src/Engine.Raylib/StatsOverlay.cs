using BreachPoint.Engine.Services;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace BreachPoint.Engine.Raylib;

/// The performance overlay (F3): a graph of the last frames' times over the main thread's share, fps, draw calls,
/// main-thread milliseconds, and what was allocated and collected since the level began. Drawn over everything.
/// Its text is rebuilt a few times a second into fixed native buffers, so showing it allocates nothing.
public sealed unsafe class StatsOverlay : IDisposable
{
    const int GraphWidth = FrameStats.History, LineHeight = 22, FontSize = 20, GraphHeight = 60, Margin = 8, Pad = 8;
    const float GraphMs = 50f;   // a bar of the full height
    const int TextBytes = 128;
    const int RefreshFrames = 15;

    static readonly RColor Back = new(8, 10, 14, 200);
    static readonly RColor Text = new(235, 238, 242, 255);
    static readonly RColor Frame = new(120, 130, 150, 255);
    static readonly RColor Work = new(90, 210, 120, 255);
    static readonly RColor Slow = new(235, 90, 70, 255);
    static readonly RColor Guide = new(255, 255, 255, 70);

    readonly byte* _text;
    int _refreshIn;
    int _width = GraphWidth + 2 * Pad;
    bool _disposed;

    public StatsOverlay() => _text = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(TextBytes * FrameStatsText.Lines));

    /// Shown or hidden (F3 toggles it).
    public bool shown;

    public void Draw(FrameStats stats, int screenWidth)
    {
        if (!shown) return;
        if (--_refreshIn <= 0)
        {
            _refreshIn = RefreshFrames;
            for (int line = 0; line < FrameStatsText.Lines; line++)
            {
                var span = new Span<byte>(_text + line * TextBytes, TextBytes - 1);
                int n = FrameStatsText.Write(stats, line, span);
                _text[line * TextBytes + n] = 0;
            }
            _width = GraphWidth + 2 * Pad;
            for (int line = 0; line < FrameStatsText.Lines; line++)
                _width = Math.Max(_width, RL.MeasureText((sbyte*)(_text + line * TextBytes), FontSize) + 2 * Pad);
        }
        int x = Math.Max(0, screenWidth - _width - Margin), y = Margin;
        int height = FrameStatsText.Lines * LineHeight + GraphHeight + 16;
        RL.DrawRectangle(x, y, _width, height, Back);
        for (int line = 0; line < FrameStatsText.Lines; line++)
            RL.DrawText((sbyte*)(_text + line * TextBytes), x + Pad, y + 6 + line * LineHeight, FontSize, Text);

        // Newest frame on the right; the grey bar is the whole frame, the green one the main thread's work in it.
        int baseY = y + height - 6, left = x + Pad;
        for (int back = 0; back < FrameStats.History; back++)
        {
            int bx = left + FrameStats.History - 1 - back;
            float frame = stats.FrameMsAgo(back), work = stats.WorkMsAgo(back);
            if (frame <= 0f) break;
            int fh = Bar(frame), wh = Bar(work);
            RL.DrawRectangle(bx, baseY - fh, 1, fh, frame > 1000f / 30f ? Slow : Frame);
            RL.DrawRectangle(bx, baseY - wh, 1, wh, Work);
        }
        // Guides at 60 and 30 frames a second.
        RL.DrawRectangle(left, baseY - Bar(1000f / 60f), FrameStats.History, 1, Guide);
        RL.DrawRectangle(left, baseY - Bar(1000f / 30f), FrameStats.History, 1, Guide);
    }

    static int Bar(float ms) => (int)(Math.Clamp(ms / GraphMs, 0f, 1f) * GraphHeight);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        System.Runtime.InteropServices.NativeMemory.Free(_text);
    }
}
