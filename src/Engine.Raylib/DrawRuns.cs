namespace BreachPoint.Engine.Raylib;

/// Counts the draws Raylib's batch sends for 2D drawing: consecutive quads on one texture go out as one draw,
/// a change of texture starts the next, and a flush (scissor, blend mode) ends the run.
internal struct DrawRuns
{
    uint _texture;
    public int count { get; private set; }

    public void Use(uint texture)
    {
        if (texture == _texture && count > 0) return;
        _texture = texture;
        count++;
    }

    public void Break() => _texture = uint.MaxValue;
}
