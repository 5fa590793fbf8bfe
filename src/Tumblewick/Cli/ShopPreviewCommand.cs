using System.Globalization;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using Tumblewick.Scenes;
using Tumblewick.Services;

namespace Tumblewick.Cli;

/// <summary>
/// <c>shop-preview [--view V] [--screenshot PATH] [--frames N] [--diamonds N] [--lives N] [--unlimited H] [--level N]</c>:
/// opens the currency screens (counters, diamond parts, shop, lives window, bundle offer, purchase dialog)
/// in the desktop window over a throw-away data folder unless --data-dir is given. For development.
/// </summary>
public sealed class ShopPreviewCommand : ICliCommand
{
    private const string Usage =
        "usage: tumblewick shop-preview [--view " + "counters|shop|lives|confirm|bought|bundle|parts] [--screenshot PATH] [--frames N]\n" +
        "                               [--diamonds N] [--lives 0-4] [--unlimited HOURS] [--level N] [--data-dir DIR]\n" +
        "  without --data-dir the preview runs over a temporary folder, so no player data is touched";

    public string Name => "shop-preview";
    public string Summary => "Open the shop, lives and diamond screens in the window, for development: shop-preview --help";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string view = "shop";
        string? screenshot = null;
        int? frames = null, diamonds = null, lives = null, level = null;
        float? unlimited = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--help":
                    context.Out.WriteLine(Usage);
                    return 0;
                case "--view":
                    view = Next() ?? "";
                    if (!ShopPreview.Views.Contains(view))
                        return Bad(context, $"--view needs one of {string.Join(", ", ShopPreview.Views)}");
                    break;
                case "--screenshot":
                    screenshot = Next();
                    if (string.IsNullOrEmpty(screenshot))
                        return Bad(context, "--screenshot needs a file path");
                    break;
                case "--frames":
                    if (!TryInt(Next(), 1, 1_000_000, out var f)) return Bad(context, "--frames needs a whole number from 1");
                    frames = f;
                    break;
                case "--diamonds":
                    if (!TryInt(Next(), 0, int.MaxValue, out var d)) return Bad(context, "--diamonds needs a whole number from 0");
                    diamonds = d;
                    break;
                case "--lives":
                    if (!TryInt(Next(), 0, GameConstants.MaxLiveCount, out var l)) return Bad(context, "--lives needs 0 to 4");
                    lives = l;
                    break;
                case "--unlimited":
                    if (!TryInt(Next(), 1, 10_000, out var h)) return Bad(context, "--unlimited needs hours from 1");
                    unlimited = h * 3600f;
                    break;
                case "--level":
                    if (!TryInt(Next(), 0, 100_000, out var lv)) return Bad(context, "--level needs a whole number from 0");
                    level = lv;
                    break;
                default:
                    return Bad(context, $"unknown argument '{a}'");
            }
        }
        if (screenshot != null)
            frames ??= 150;

        return PreviewWindow.Run(context, "shop-preview", frames, screenshot, useDataDirOption: true,
            (dataDir, scratch) =>
            {
                LocalStore.UseIn(dataDir);
                Seed(diamonds ?? (scratch ? 240 : null), lives ?? (scratch ? 2 : null), unlimited, level ?? (scratch ? 12 : null), scratch);
            },
            engine =>
            {
                engine.Scenes.Register(GameScenes.Content, "Content", ContentScene.Build);
                engine.Scenes.Register(ShopPreview.SceneIndex, "ShopPreview", _ => ShopPreview.Build(view));
                engine.Scenes.LoadSceneImmediate(GameScenes.Content);
                engine.Scenes.LoadSceneImmediate(ShopPreview.SceneIndex, LoadSceneMode.Additive);
            });
    }

    private static void Seed(int? diamonds, int? lives, float? unlimitedSeconds, int? level, bool scratch)
    {
        if (diamonds is { } d)
            GameDataController.Save(d, GameConstants.Diamonds);
        if (lives is { } l)
        {
            GameDataController.Save(l, LifeController.LifeCountKey);
            // Part of a life already regenerated, so the timer reads like a real one.
            var gen = new LifeGen(LifeController.LifeGeneratorName, GameConstants.LifeGenerationTime);
            gen.Restart();
            gen.StartTime = StoredMoment.FromUtc(GameClock.UtcNow.AddSeconds(-317));
            gen.Save();
        }
        if (unlimitedSeconds is { } u)
            LifeController.StartUnlimitedStored(u);
        if (level is { } lv)
            GameDataController.Save(lv, GameConstants.StorageLvl);
        // A booster user on an even map visit, so the offer button shows (only over a scratch folder).
        if (!scratch)
            return;
        if (!GameDataController.Exists(CombineStorage.HammerTotal.Key))
            GameDataController.Save(5, CombineStorage.HammerTotal.Key);
        if (!GameDataController.Exists(IapOfferMapItem.OfferKey))
            GameDataController.Save(1, IapOfferMapItem.OfferKey);
    }

    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static int Bad(CliContext context, string problem)
    {
        context.Error.WriteLine($"shop-preview: {problem}");
        context.Error.WriteLine(Usage);
        return 2;
    }
}
