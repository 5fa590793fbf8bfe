using System.CommandLine;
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
public sealed class ShopPreviewCommand : PreviewCommand
{
    private Option<int?> m_diamonds = null!, m_lives = null!, m_unlimited = null!, m_level = null!;

    public override string Name => "shop-preview";
    public override string Summary => "Open the shop, lives and diamond screens in the window (over a throw-away folder unless --data-dir), for development";

    protected override IReadOnlyList<string> Views => ShopPreview.Views;
    protected override string? DefaultView => "shop";
    protected override bool TakesDataFolder => true;

    protected override int ScreenshotFrames(string view) => 150;

    protected override void DeclareOwn(Command command)
    {
        m_diamonds = CliOptions.OptionalWhole("--diamonds", "the diamond balance (default over a throw-away folder: 240)", 0, int.MaxValue);
        m_lives = CliOptions.OptionalWhole("--lives", "the lives (default over a throw-away folder: 2)", 0, GameConstants.MaxLiveCount);
        m_unlimited = CliOptions.OptionalWhole("--unlimited", "hours of unlimited lives", 1, 10_000);
        m_unlimited.HelpName = "HOURS";
        m_level = CliOptions.OptionalWhole("--level", "the stored level (default over a throw-away folder: 12)", 0, 100_000);
        foreach (var option in new Option[] { m_diamonds, m_lives, m_unlimited, m_level })
            command.Options.Add(option);
    }

    protected override void Seed(PreviewRun run)
    {
        var scratch = run.Scratch;
        LocalStore.UseIn(run.DataDir);
        Seed(run.Get(m_diamonds) ?? (scratch ? 240 : null), run.Get(m_lives) ?? (scratch ? 2 : null),
            run.Get(m_unlimited) * 3600f, run.Get(m_level) ?? (scratch ? 12 : null), scratch);
    }

    protected override void SetUp(Engine engine, PreviewRun run)
    {
        engine.Scenes.Register(GameScenes.Content, "Content", ContentScene.Build);
        engine.Scenes.Register(ShopPreview.SceneIndex, "ShopPreview", _ => ShopPreview.Build(run.View));
        engine.Scenes.LoadSceneImmediate(GameScenes.Content);
        engine.Scenes.LoadSceneImmediate(ShopPreview.SceneIndex, LoadSceneMode.Additive);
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
}
