/*
 * Checks that Require finds a component on the object itself, above it or below it, and that a
 * missing one is logged, counted and makes the next step throw. Tree builds a chain of three
 * objects, a test puts Needed on one of them, and Add wakes a Needy on the middle one, whose Awake
 * does the search. Needed has to be in place before Add is called.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

/// A component that needs another declares it; a missing one is a loud component error, never silence.
public class RequireTests
{
    sealed class Needed : Behaviour;

    sealed class Needy : Behaviour
    {
        public Find where;
        public Needed? needed;
        public override void Awake() => needed = Require(needed, where);
    }

    /// <summary>
    /// Builds Parent &gt; Self &gt; Child and returns the middle object, so each search direction
    /// has one object to find and one to ignore.
    /// </summary>
    static GameObject Tree(out GameObject parent, out GameObject child)
    {
        parent = new GameObject("Parent");
        var self = new GameObject("Self");
        self.transform.SetParent(parent.transform, false);
        child = new GameObject("Child");
        child.transform.SetParent(self.transform, false);
        return self;
    }

    // Wakes once its search is set.
    static Needy Add(GameObject self, Find where)
    {
        // On an active object AddComponent would run Awake at once, searching with the default
        // value of where instead of the one assigned below.
        self.SetActive(false);
        var needy = self.AddComponent<Needy>();
        needy.where = where;
        self.SetActive(true);
        return needy;
    }

    /// <summary>
    /// Searching parents or children includes the object itself, which the two "self" rows for
    /// those directions check.
    /// </summary>
    [Theory]
    [InlineData(Find.Self, "self")]
    [InlineData(Find.Parents, "parent")]
    [InlineData(Find.Parents, "self")]
    [InlineData(Find.Children, "child")]
    [InlineData(Find.Children, "self")]
    public void A_present_component_is_found_where_it_is_looked_for(Find where, string on)
    {
        using var w = new TestWorld();
        var self = Tree(out var parent, out var child);
        var holder = on switch { "parent" => parent, "child" => child, _ => self };
        var needed = holder.AddComponent<Needed>();
        var needy = Add(self, where);
        w.Step();
        Assert.Same(needed, needy.needed);
        Assert.Equal(0, w.runtime.errorCount);
    }

    [Theory]
    [InlineData(Find.Self, "child", "on it")]
    [InlineData(Find.Self, "parent", "on it")]
    [InlineData(Find.Parents, "child", "on it or above it")]
    [InlineData(Find.Children, "parent", "on it or below it")]
    public void A_missing_component_is_an_error_naming_the_object_the_component_and_what_is_missing(Find where, string on, string place)
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        var self = Tree(out var parent, out var child);
        (on == "parent" ? parent : child).AddComponent<Needed>();
        var needy = Add(self, where);

        // Awake already ran and failed inside Add, so the error is logged and counted before any
        // frame is stepped.
        Assert.Null(needy.needed);
        string message = $"Needy on Self needs a Needed {place}, and there is none";
        Assert.True(log.Contains(message, LogLevel.Error), "the error names the object, the component and what is missing");
        Assert.True(w.runtime.errorCount > 0);
        // Under the test world the frame fails.
        var failure = Assert.Throws<InvalidOperationException>(() => w.Step());
        // The step wraps the component's exception, so the missing component shows up as the inner
        // one.
        Assert.IsType<MissingComponentException>(failure.InnerException);
    }

    [Fact]
    public void An_assigned_reference_is_kept_and_a_destroyed_one_is_looked_up_again()
    {
        using var w = new TestWorld();
        var go = new GameObject("Self");
        var local = go.AddComponent<Needed>();
        var elsewhere = new GameObject("Elsewhere").AddComponent<Needed>();
        var needy = Add(go, Find.Self);
        // An assigned reference is returned as it is, even though it sits on another object and
        // Self has a Needed of its own.
        Assert.Same(elsewhere, needy.Require(elsewhere));

        EngineObject.DestroyImmediate(elsewhere);
        // The variable still holds a C# object after the destroy, but Require treats a destroyed
        // component as missing and finds the one on Self.
        Assert.Same(local, needy.Require(elsewhere));
        w.Step();
        Assert.Equal(0, w.runtime.errorCount);
    }
}
