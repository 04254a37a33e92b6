/*
 * Checks scene loading, from the request to the swap at the end of a frame, along with what
 * survives a load, failed requests, saved settings and the memory release that follows.
 * RegisterScenes sets up three small scenes whose root objects show, through GameObject.Find,
 * which one is live. A load takes effect when the world is stepped, so tests look both before and
 * after a step.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    sealed class Woken : Behaviour
    {
        public bool awake;
        public override void Awake() => awake = true;
    }

    /// <summary>
    /// MainMenu is built by an iterator that reports progress, the other two in a single call, so
    /// both kinds of builder get used.
    /// </summary>
    void RegisterScenes(int steps = 4)
    {
        w.runtime.scenes.Register("Loading", 0, s => new GameObject("loading-root"));
        w.runtime.scenes.Register("MainMenu", 1, s => Build(s, "menu-root", steps));
        w.runtime.scenes.Register("Gameplay", 2, s => new GameObject("gameplay-root").AddComponent<Woken>());
    }

    /// <summary>
    /// Yields the finished fraction after each part: with four steps 0.25, 0.5, 0.75 and 1. As an
    /// iterator it does nothing until it is enumerated, which lets the loader spread the work.
    /// </summary>
    static IEnumerable<float> Build(Scene s, string root, int steps)
    {
        var go = new GameObject(root);
        go.AddComponent<Woken>();
        for (int i = 1; i <= steps; i++)
        {
            new GameObject($"part{i}").transform.SetParent(go.transform);
            yield return i / (float)steps;
        }
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("mainmenu")]
    [InlineData("MAINMENU")]
    public void Load_by_name_ignores_letter_case_and_replaces_the_scene_at_the_end_of_the_frame(string name)
    {
        RegisterScenes();
        w.runtime.scenes.LoadScene("Loading");
        w.Step();
        Assert.NotNull(GameObject.Find("loading-root"));
        w.runtime.scenes.LoadScene(name);
        // The request alone changes nothing; the old scene stays until the step below.
        Assert.Null(GameObject.Find("menu-root"));
        w.Step();
        Assert.Null(GameObject.Find("loading-root"));
        Assert.True(GameObject.Find("menu-root")!.GetComponent<Woken>()!.awake);
        Assert.Equal("MainMenu", w.runtime.scenes.activeScene.name);
        Assert.Equal(1, w.runtime.scenes.activeScene.buildIndex);
    }

    [Fact]
    public void Background_load_rises_to_exactly_point_nine_and_waits_for_activation()
    {
        RegisterScenes(steps: 4);
        w.runtime.scenes.LoadScene(0);
        w.Step();
        var op = w.runtime.scenes.LoadSceneAsync("MainMenu");
        op.allowSceneActivation = false;
        var seen = new List<float>();
        // Ten steps are more than the four parts need, so the later samples show the load waiting
        // and not still building.
        for (int i = 0; i < 10; i++) { w.Step(); seen.Add(op.progress); }
        // Equal to its own sorted copy, so progress never went down.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.True(seen.Count(p => p > 0 && p < 0.9f) >= 2, "progress should rise in steps");
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        // The parts may be built by now, but the scene must stay out of reach until activation is
        // allowed.
        Assert.Null(GameObject.Find("menu-root"));
        Assert.NotNull(GameObject.Find("loading-root"));

        Scene? loaded = null;
        // Subscribed after the first scene was loaded, so what it records comes from this load.
        w.runtime.scenes.sceneLoaded += s => loaded = s;
        op.allowSceneActivation = true;
        w.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("MainMenu", loaded?.name);
        Assert.NotNull(GameObject.Find("menu-root"));
        Assert.Null(GameObject.Find("loading-root"));
    }

    [Fact]
    public void Persistent_objects_survive_loads_and_others_do_not()
    {
        RegisterScenes();
        w.runtime.scenes.LoadScene("Loading");
        w.Step();
        var keeper = new GameObject("ads");
        EngineObject.DontDestroyOnLoad(keeper);
        var temp = new GameObject("temp");
        w.runtime.scenes.LoadScene("Gameplay");
        w.Step();
        Assert.True(keeper.Exists());
        Assert.False(temp.Exists());
        // A second load shows that the object stays persistent and was not just spared once.
        w.runtime.scenes.LoadScene("Loading");
        w.Step();
        Assert.True(keeper.Exists());
    }

    /// <summary>
    /// A null name selects the lookup by index, and 7 lies outside the registered 0 to 2. Both
    /// return an operation that carries an error instead of throwing, and the old scene stays.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void Unknown_scene_is_a_clear_error_and_changes_nothing(string? name, int index)
    {
        RegisterScenes();
        w.runtime.scenes.LoadScene("Loading");
        w.Step();
        using var log = Log.Capture();
        var op = name is null ? w.runtime.scenes.LoadSceneAsync(index) : w.runtime.scenes.LoadSceneAsync(name);
        w.Step(3);
        Assert.NotNull(op.error);
        Assert.True(log.Contains("not registered", LogLevel.Error));
        Assert.Equal("Loading", w.runtime.scenes.activeScene.name);
        Assert.NotNull(GameObject.Find("loading-root"));
    }

    [Fact]
    public void Settings_changed_in_a_frame_are_on_disk_at_its_end()
    {
        Settings.SetInt("Dollars", 250);
        w.Step();
        var file = Path.Combine(w.dataFolder, "settings.json");
        Assert.Contains("Dollars", File.ReadAllText(file));
        // A second store on the same folder has to read the value from disk, which proves more
        // than asking the running one.
        using var reopened = new Services.SettingsStore(w.dataFolder);
        Assert.Equal(250, reopened.GetInt("Dollars", 0));
    }

    /// <summary>
    /// Ties the block's lifetime to a scene object, so it becomes collectable once that scene is
    /// gone.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public byte[]? block;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_is_followed_by_one_collection_that_takes_what_the_old_scene_held_unless_turned_off(bool release)
    {
        // Weak, so the test does not keep the block alive itself. The strong local lives inside
        // the builder below and ends with it.
        var block = new WeakReference<byte[]>(null!);
        w.runtime.scenes.Register("Big", 0, s =>
        {
            // 4 MB puts the array on the large object heap, which is collected only by a full
            // collection.
            var bytes = new byte[4 << 20];
            new GameObject("big-root").AddComponent<Holder>().block = bytes;
            block.SetTarget(bytes);
        });
        w.runtime.scenes.Register("Small", 1, s => new GameObject("small-root"));
        w.runtime.scenes.releaseMemoryAfterLoad = release;
        w.runtime.scenes.LoadScene("Big");
        w.Step(2);
        int before = w.runtime.scenes.memoryReleases;
        w.runtime.scenes.LoadScene("Small");
        w.Step(3);
        // The release does not come with the load: it is not counted after three steps and is
        // expected on the fourth.
        Assert.Equal(before, w.runtime.scenes.memoryReleases);
        w.Step();
        Assert.Equal(before + (release ? 1 : 0), w.runtime.scenes.memoryReleases);
        // Five more steps must add nothing, as one load earns at most one release.
        w.Step(5);
        Assert.Equal(before + (release ? 1 : 0), w.runtime.scenes.memoryReleases);
        // Nobody here forced a collection: the engine's own one took the old scene's block.
        if (release) Assert.False(block.TryGetTarget(out _), "the old scene's block outlived the load");
    }
}
