using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Enemies;
using BreachPoint.Waves;

namespace BreachPoint.Game.Tests.Mission;

public class BombLookTests
{
    static Mesh MeshOf(Transform model, string part) => model.Find(part)!.GetComponent<MeshRenderer>()!.mesh!;

    [Fact]
    public void Every_bomb_is_the_one_keypad_bomb_sharing_its_meshes_with_the_lamp_last_and_the_digits_on_the_display()
    {
        using var w = new GameTestWorld();
        var bomber = Bomber.Prefab().Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<BomberEnemyAI>()!;
        var planted = Bomber.BombPrefab.Instantiate(Vector3.Zero, Quaternion.Identity);
        var view = PlantingView.Build(w.Create("Player").transform);
        var models = new[] { bomber.handBomb!.transform, bomber.pickAndPlantBomb!.transform, planted.transform.Find("Model")!, view.heldBomb.transform, view.justBomb.transform };
        var body = MeshOf(models[0], "Casing");
        foreach (var m in models)
        {
            // Built once: every bomb draws the same meshes, with its keypad and display.
            Assert.Same(body, MeshOf(m, "Casing"));
            Assert.Same(MeshOf(models[0], "Keypad"), MeshOf(m, "Keypad"));
            Assert.NotNull(m.Find("Display"));
        }
        // The lamp (switched off by a defusal) is the planted bomb's last child, and the last part of the others.
        Assert.Equal("Lamp", planted.transform.GetChild(planted.transform.childCount - 1).name);
        Assert.Equal("Lamp", models[0].GetChild(models[0].childCount - 1).name);
        Assert.Equal("Lamp", view.heldBomb.transform.GetChild(view.heldBomb.transform.childCount - 1).name);

        // The keyed code sits on the display's glass, not over the keys; the labels sit on their keys.
        var display = MeshOf(view.heldBomb.transform, "Display").bounds;
        var digits = view.heldBomb.transform.Find("Digits")!.localPosition;
        Assert.InRange(digits.Y, display.max.Y, display.max.Y + 0.005f);
        Assert.InRange(digits.Z, display.min.Z, display.max.Z);
        // The display lies wholly in front of the nearest row of keys (row 3, 18 mm deep).
        Assert.True(display.max.Z <= PlantingView.KeyCentre(9).Z - 0.009f + 1e-4f, "the display clear of the keys");
        var labels = view.heldBomb.transform.Find("KeyLabels")!;
        Assert.Equal(12, labels.childCount);
        for (int k = 0; k < 12; k++)
        {
            var at = labels.GetChild(k).localPosition;
            var key = PlantingView.KeyCentre(k);
            Assert.Equal(key.X, at.X, 4);
            Assert.Equal(key.Z, at.Z, 4);
            Assert.InRange(at.Y, key.Y, key.Y + 0.01f);
        }
        Assert.Equal("0", labels.GetChild(10).GetComponent<TextMesh>()!.text);
    }
}
