using System.Globalization;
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
public sealed class AdsPreviewCommand : ICliCommand
{
    private const string Usage =
        "usage: tumblewick ads-preview [--view interstitial|rewarded] [--screenshot PATH] [--frames N]\n" +
        "  runs over a temporary folder, so no player data is touched";

    public string Name => "ads-preview";
    public string Summary => "Show the desktop's adverts on the map in the window, for development: ads-preview --help";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string view = "rewarded";
        string? screenshot = null;
        int? frames = null;
        for (int i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--help":
                    context.Out.WriteLine(Usage);
                    return 0;
                case "--view":
                    view = Next() ?? "";
                    if (view is not ("interstitial" or "rewarded"))
                        return Bad(context, "--view needs interstitial or rewarded");
                    break;
                case "--screenshot":
                    screenshot = Next();
                    if (string.IsNullOrEmpty(screenshot))
                        return Bad(context, "--screenshot needs a file path");
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                        return Bad(context, "--frames needs a whole number from 1");
                    frames = f;
                    break;
                default:
                    return Bad(context, $"unknown argument '{args[i]}'");
            }
        }
        if (screenshot != null)
            frames ??= 300;

        return PreviewWindow.Run(context, "ads-preview", frames, screenshot, useDataDirOption: false,
            (dataDir, _) =>
            {
                DesktopServices.UseIn(dataDir);
                GameDataController.Save(1, GameStartBehaviour.StartAnimDoneKey);
                GameDataController.Save(1, AdsIntegration.ConsensusKey);
                GameDataController.Save(1, LifeController.LifeCountKey);
                GameDataController.Save(40, GameConstants.Diamonds);
                for (int i = 0; i < 5; i++)
                    GameDataController.Save(100000, $"{i}_Score");
            },
            engine =>
            {
                GameBoot.Start(engine, GameScenes.Map);
                new GameObject("AdsPreview").AddComponent<Driver>(d => d.View = view);
            });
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

    private static int Bad(CliContext context, string problem)
    {
        context.Error.WriteLine($"ads-preview: {problem}");
        context.Error.WriteLine(Usage);
        return 2;
    }
}
