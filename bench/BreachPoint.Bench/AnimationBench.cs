using System.Diagnostics;
using BreachPoint.Engine;
using BreachPoint.Engine.Animation;

namespace BreachPoint.Bench;

/// 50 humanoids with a two-layer controller (locomotion blend + masked weapon layer) for 600 frames.
public static class AnimationBench
{
    const int Characters = 50;
    const int Frames = 600;
    const int Warmup = 120;

    sealed class Footsteps : Behaviour
    {
        public int steps;
        public void Step() => steps++;
    }

    static AnimatorController Controller()
    {
        var c = new AnimatorController("Soldier").AddFloat("Speed").AddBool("Crouch").AddTrigger("Reload");
        var baseLayer = c.AddLayer("Base");
        var walk = HumanoidClips.Walk().AddEvent(0f, "Step").AddEvent(0.5f, "Step");
        var run = HumanoidClips.Run().AddEvent(0f, "Step").AddEvent(0.5f, "Step");
        var move = baseLayer.AddState("Locomotion", BlendTree.Create1D("Speed").Add(HumanoidClips.Idle(), 0f).Add(walk, 1.4f).Add(run, 4.5f));
        var crouch = baseLayer.AddState("Crouch", HumanoidClips.Crouch());
        move.AddTransition(crouch).When("Crouch").Duration(0.2f);
        crouch.AddTransition(move).WhenNot("Crouch").Duration(0.2f);
        var weapon = c.AddLayer("Weapon", 1f, HumanoidRig.UpperBodyMask);
        var aim = weapon.AddState("Aim", HumanoidClips.Aim());
        var reload = weapon.AddState("Reload", HumanoidClips.Reload());
        aim.AddTransition(reload).When("Reload").Duration(0.15f);
        reload.AddTransition(aim).ExitTime(0.95f).Duration(0.2f);
        return c;
    }

    public static void Run()
    {
        using var runtime = new Runtime(new NullHost(), seed: 1) { throwOnComponentError = true };
        BreachPoint.Setup.GameSetup.Install(runtime);
        var controller = Controller();
        var animators = new Animator[Characters];
        var speedId = Animator.StringToHash("Speed");
        var crouchId = Animator.StringToHash("Crouch");
        var reloadId = Animator.StringToHash("Reload");
        for (int i = 0; i < Characters; i++)
        {
            var rig = HumanoidRig.Create("Soldier" + i);
            rig.root.position = new Vector3(i % 10, 0f, i / 10);
            rig.root.gameObject.AddComponent<Footsteps>();
            var a = rig.root.gameObject.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            animators[i] = a;
        }
        var system = runtime.GetSystem<AnimationSystem>()!;

        void Drive(int frame)
        {
            for (int i = 0; i < Characters; i++)
            {
                var a = animators[i];
                float target = 2.5f + 2f * MathF.Sin((frame + i * 7) * 0.01f);
                a.SetFloat(speedId, target, 0.3f, 1f / 60f);
                a.SetBool(crouchId, (frame / 200 + i) % 4 == 0);
                if ((frame + i * 13) % 240 == 0) a.SetTrigger(reloadId);
            }
        }

        for (int f = 0; f < Warmup; f++) { Drive(f); runtime.Step(); }

        // The animation phase alone, as the frame loop runs it.
        long animTicks = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            Drive(Warmup + f);
            long t0 = Stopwatch.GetTimestamp();
            system.Animate(1f / 60f);
            animTicks += Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double usPerAnimatorFrame = animTicks * 1e6 / Stopwatch.Frequency / Frames / Characters;
        double usPerFrame = animTicks * 1e6 / Stopwatch.Frequency / Frames;
        Console.WriteLine($"animation: {Characters} humanoids x {Frames} frames, 2 layers, 1D blend of 3 clips");
        Console.WriteLine($"  {usPerAnimatorFrame:0.00} us per animator per frame ({usPerFrame:0.0} us per frame for all)");
        Console.WriteLine($"  {(double)bytes / Frames:0.0} bytes allocated per frame ({bytes} over the run; target 0)");
        Console.WriteLine($"  in the reload state now: {CountIn(animators, "Weapon.Reload")}, crouching: {CountIn(animators, "Crouch")}");
    }

    static int CountIn(Animator[] animators, string state)
    {
        int n = 0;
        for (int i = 0; i < animators.Length; i++)
        {
            int layer = state.StartsWith("Weapon.") ? 1 : 0;
            if (animators[i].GetCurrentAnimatorStateInfo(layer).IsName(state)) n++;
        }
        return n;
    }
}
