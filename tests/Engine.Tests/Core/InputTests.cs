using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class InputTests
{
    sealed class EdgeCounter : Behaviour
    {
        public int downs, ups, helds;
        public override void Update()
        {
            if (Input.GetKeyDown(Key.G)) downs++;
            if (Input.GetKeyUp(Key.G)) ups++;
            if (Input.GetKey(Key.G)) helds++;
        }
    }

    [Fact]
    public void A_key_written_between_frames_makes_one_press_and_one_release()
    {
        using var world = new TestWorld();
        var counter = world.Create().AddComponent<EdgeCounter>();
        world.Step();
        world.input.SetKey(Key.G, true);
        world.Step(5);
        world.input.SetKey(Key.G, false);
        world.Step(5);
        Assert.Equal((1, 1, 5), (counter.downs, counter.ups, counter.helds));
    }

    [Fact]
    public void A_key_written_by_the_host_script_makes_one_press_and_one_release()
    {
        using var world = new TestWorld();
        var counter = world.Create().AddComponent<EdgeCounter>();
        world.host.script = (frame, input) => input.SetKey(Key.G, frame >= 3 && frame < 8);
        world.Step(12);
        Assert.Equal((1, 1, 5), (counter.downs, counter.ups, counter.helds));
    }
}
