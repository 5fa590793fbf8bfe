/*
 * Builds the pause popup and picks which leaving buttons it offers. Build creates the buttons and
 * hands three of them to the component, and OnEnable then chooses between them from the current
 * game mode each time the popup is shown. The buttons hold no logic of their own: they forward to
 * whichever UIController instance exists at the moment of the click.
 */
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.LevelFlow;

/// <summary>The pause popup: resume, and the leaving buttons that fit the mode.</summary>
public sealed class PauseScreen : Behaviour
{
    public GameObject? RestartButton;
    public GameObject? HomeButton;
    public GameObject? EndlessHomeButton;

    protected override void OnEnable()
    {
        // Normal and Puzzle get Restart and Home; other modes get only EndlessHome, so the two
        // sets are not shown together.
        var numbered = CurrentMode is GameMode.Normal or GameMode.Puzzle;
        RestartButton?.SetActive(numbered);
        HomeButton?.SetActive(numbered);
        EndlessHomeButton?.SetActive(!numbered);
    }

    public static PauseScreen Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "PauseUi");
        LevelUi.Panel(content, "Panel", new Vector2(820, 1000), new Vector2(0, -40));
        LevelUi.Ribbon(content, "PAUSED", 860, new Vector2(0, 430));
        LevelUi.Picture(content, "Icon", "animal/11/portrait", new Vector2(190, 190), new Vector2(0, 245), LevelUi.Ink);
        LevelUi.Button(content, "Resume", "green", "RESUME", new Vector2(560, 160), new Vector2(0, 50), () => UIController.Instance?.ButtonResume());
        var restart = LevelUi.Button(content, "Restart", "orange", "RESTART", new Vector2(560, 160), new Vector2(0, -140), () => UIController.Instance?.ButtonReset(true));
        var home = LevelUi.Button(content, "Home", "blue", "MAP", new Vector2(560, 160), new Vector2(0, -330), () => UIController.Instance?.ButtonHome());
        // Sits at -235, halfway between Restart at -140 and Home at -330, because it takes the
        // place of both; shown beside them it would overlap.
        var endless = LevelUi.Button(content, "EndlessHome", "orange", "GIVE UP", new Vector2(560, 160), new Vector2(0, -235), () => UIController.Instance?.ButtonHome());
        LevelUi.Label(content, "Note", "LEAVING COSTS A LIFE", 34, new Vector2(700, 50), new Vector2(0, -455), Color.Hex("#8C5A3C"));
        return root.AddComponent<PauseScreen>(p =>
        {
            p.RestartButton = restart.gameObject;
            p.HomeButton = home.gameObject;
            p.EndlessHomeButton = endless.gameObject;
        });
    }
}
