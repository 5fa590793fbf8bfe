using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;
using Tumblewick.Services;

namespace Tumblewick.Cli;

/// <summary>
/// <c>ads-preview [--view interstitial|rewarded] [--screenshot PATH] [--frames N]</c>: the map over a throw-away
/// data folder with the desktop's adverts; after a moment the map's interstitial overlay starts, or the
/// lives window asks for a video for a life, exactly as a player's press would. For development.
/// </summary>
public sealed class AdsPreviewCommand : PreviewCommand
{
    public override string Name => "ads-preview";
    public override string Summary => "Show the desktop's adverts on the map in the window, over a throw-away folder, for development";

    protected override IReadOnlyList<string> Views => ["interstitial", "rewarded"];
    protected override string? DefaultView => "rewarded";

    protected override int ScreenshotFrames(string view) => 300;

    protected override void Seed(PreviewRun run)
    {
        DesktopServices.UseIn(run.DataDir);
        GameDataController.Save(1, GameStartBehaviour.StartAnimDoneKey);
        GameDataController.Save(1, AdsIntegration.ConsensusKey);
        GameDataController.Save(1, LifeController.LifeCountKey);
        GameDataController.Save(40, GameConstants.Diamonds);
        for (int i = 0; i < 5; i++)
            GameDataController.Save(100000, $"{i}_Score");
    }

    protected override void SetUp(Engine engine, PreviewRun run)
    {
        GameBoot.Start(engine, GameScenes.Map);
        new GameObject("AdsPreview").AddComponent<Driver>(d => d.View = run.View);
    }

    /// <summary>Presses what a player would, once the map has settled.</summary>
    private sealed class Driver : Behaviour
    {
        public string View = "rewarded";
        private int m_frame;

        protected override void Update()
        {
            if (++m_frame != 40)
                return;
            if (View == "interstitial")
            {
                AdLoader.Instance?.StartAd(AdLoader.AdEventType.Start);
                return;
            }
            var map = MapUiController.Instance;
            map?.ButtonLifes();
            map?.LifesUi?.ButtonWithAd();
        }
    }
}
