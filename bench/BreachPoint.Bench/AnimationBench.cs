/*
 * Times the animation phase alone for 1, 4 and 10 times the chosen number of humanoids. Run makes
 * a fresh runtime for each size, gives every humanoid the one controller built by Controller, and
 * takes a single full step before measuring. From then on the local Frame writes the parameters
 * and calls the animation system directly, so the rest of the game frame is not in the figures.
 * The frame counter runs on through warm-up and samples, which keeps blends, crouches and reloads
 * coming.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Animation;

namespace BreachPoint.Bench;

/// Humanoids with a two-layer controller (locomotion blend + masked weapon layer), driven every frame.
public static class AnimationBench
{
    /// <summary>
    /// The walk and run clips carry events named Step, so the animated object gets a component with
    /// a method of that name.
    /// </summary>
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
        // No parameter condition here: the way back to Aim hangs on the exit time alone.
        reload.AddTransition(aim).ExitTime(0.95f).Duration(0.2f);
        return c;
    }

    public static void Run(BenchOptions o)
    {
        Console.WriteLine("animation: humanoids, 2 layers, 1D blend of 3 clips; the animation phase with its parameter writes");
        Console.WriteLine($"  {"characters",-12}{Harness.Columns}            per animator");
        foreach (int scale in Harness.Scales)
        {
            int characters = o.characters * scale;
            using var runtime = new Runtime(new NullHost(), seed: 1) { throwOnComponentError = true };
            BreachPoint.Setup.GameSetup.Install(runtime);
            var controller = Controller();
            var animators = new Animator[characters];
            var speedId = Animator.StringToHash("Speed");
            var crouchId = Animator.StringToHash("Crouch");
            var reloadId = Animator.StringToHash("Reload");
            for (int i = 0; i < characters; i++)
            {
                var rig = HumanoidRig.Create("Soldier" + i);
                rig.root.position = new Vector3(i % 10, 0f, i / 10);
                rig.root.gameObject.AddComponent<Footsteps>();
                var a = rig.root.gameObject.AddComponent<Animator>();
                a.runtimeAnimatorController = controller;
                animators[i] = a;
            }
            runtime.Step();   // the animators start
            var system = runtime.GetSystem<AnimationSystem>()!;
            int frame = 0;
            void Frame()
            {
                for (int i = 0; i < characters; i++)
                {
                    var a = animators[i];
                    // Swings between 0.5 and 4.5 over about 628 frames, 7 frames apart from one
                    // animator to the next, so the crowd is spread over the blend.
                    float target = 2.5f + 2f * MathF.Sin((frame + i * 7) * 0.01f);
                    a.SetFloat(speedId, target, 0.3f, 1f / 60f);
                    // Integer division holds the pattern for 200 frames: animator 0 crouches in
                    // frames 0 to 199, animator 1 in 600 to 799, so about a quarter crouch at
                    // once.
                    a.SetBool(crouchId, (frame / 200 + i) % 4 == 0);
                    // Reloads come every 240 frames, shifted by 13 per animator: animator 0 at
                    // frame 0, animator 1 at frame 227.
                    if ((frame + i * 13) % 240 == 0) a.SetTrigger(reloadId);
                }
                system.Animate(1f / 60f);
                frame++;
            }
            var f = Harness.Measure(Frame, 120);
            Console.WriteLine($"  {characters,-12:N0}{f.Line()}   {f.median * 1000.0 / characters,6:0.00} µs");
        }
    }
}
