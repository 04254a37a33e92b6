/*
 * Projects the soldiers of the chosen side through the menu camera and checks that they fall in
 * the gap between the panels. The camera has to reach the team view first, because viewport
 * positions taken during the flight would be of another picture.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Game.Tests.Mission;

namespace BreachPoint.Game.Tests.Menu;

/// What the menu camera shows next to the menu's panels.
public sealed class MenuStageTests
{
    // The side panel ends 500 reference pixels from the left, the link column starts 220 from the right (of 1280).
    const float PanelRight = 500f / 1280f, LinksLeft = 1060f / 1280f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_chosen_sides_figure_stands_clear_of_the_side_panel_and_the_links(int side)
    {
        using var m = new MenuWorld();
        var manager = m.menu.cameraManager!;
        m.world.StepUntil(() => !manager.isLerp, 600, "the camera at the home view");
        m.menu.OnTeamSelectionButtonClick();
        var end = manager.cameraAnimation[1].endPlacement!;
        var cam = manager.GetComponent<Camera>()!;
        // Waits for the place itself, within 0.01, so the projection below uses the final view.
        m.world.StepUntil(() => Vector3.Distance(cam.transform.position, end.position) < 0.01f, 600, "the camera at the team view");

        m.menu.NextFromTeamSelection(side);
        m.world.Step();
        var squad = side == 0 ? m.menu.terroristPlayer! : m.menu.counterTerroristPlayer!;
        Assert.True(squad.activeInHierarchy);
        for (int i = 0; i < squad.transform.childCount; i++)
        {
            // Each figure is taken as an upright box 0.7 wide and 1.8 high around its position.
            var figure = squad.transform.GetChild(i);
            foreach (var corner in new[] { new Vector3(-0.35f, 0, 0), new Vector3(0.35f, 0, 0), new Vector3(-0.35f, 1.8f, 0), new Vector3(0.35f, 1.8f, 0) })
            {
                var v = cam.WorldToViewportPoint(figure.position + corner);
                // X has to lie between about 0.39 and 0.83. Z above 0 rules out points behind the
                // camera, which could otherwise project into the same range.
                Assert.True(v.X > PanelRight && v.X < LinksLeft && v.Y > 0f && v.Y < 1f && v.Z > 0f,
                    $"{figure.name}: viewport {v} is under a panel or off screen");
            }
        }
    }
}
