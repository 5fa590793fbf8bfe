using Tumblewick.Audio.Synth;
using Tumblewick.Platform;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;
using Music = Tumblewick.Audio.AudioTag.AudioTagMusic;

namespace Tumblewick.Audio.Sounds;

/// <summary>How one tag's clips are made, and the volume and pitch its item plays at.</summary>
public sealed record SoundRecipe(string Name, bool IsMusic, int Variants, float Volume, Func<int, SynthNoise, SynthBuffer> Render)
{
    public float Pitch { get; init; } = 1f;

    /// <summary>The clip name of a variant: the tag for the first, then "Combine_2", "Combine_3"...</summary>
    public string ClipName(int variant) => variant == 0 ? Name : $"{Name}_{variant + 1}";
}

/// <summary>The game's whole sound set: one recipe per effect and music tag.</summary>
public static class SoundSet
{
    /// <summary>Effects peak here (-1 dBFS) so nothing clips after the 16-bit rounding.</summary>
    public const double EffectPeak = 0.89;

    public static IReadOnlyList<SoundRecipe> Effects { get; } = BuildEffects();

    public static IReadOnlyList<SoundRecipe> Music { get; } =
    [
        new(nameof(AudioTag.AudioTagMusic.Musa), true, 1, 1f, (_, _) => MusicSounds.Map()),
        new(nameof(AudioTag.AudioTagMusic.Musa2), true, 1, 1f, (_, _) => MusicSounds.Fanfare()),
    ];

    public static IEnumerable<SoundRecipe> All => Music.Concat(Effects);

    /// <summary>The recipe of a tag, or null; the first of the set under that name.</summary>
    public static SoundRecipe? Find(string name) => s_byName.Value.GetValueOrDefault(name);

    // Asked once per item at every start: a table instead of a walk over the whole set per name.
    private static readonly Lazy<Dictionary<string, SoundRecipe>> s_byName = new(() =>
    {
        var byName = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        foreach (var r in Music)
            byName.TryAdd(r.Name, r);
        foreach (var r in Effects)
            byName.TryAdd(r.Name, r);
        return byName;
    });

    /// <summary>Renders every variant of a recipe. Each variant has its own seed, so the result does not depend on order or thread.</summary>
    public static AudioClip[] Render(SoundRecipe recipe)
    {
        var clips = new AudioClip[recipe.Variants];
        for (var v = 0; v < recipe.Variants; v++)
        {
            var buf = RenderBuffer(recipe, v);
            clips[v] = new AudioClip(recipe.ClipName(v), buf.SampleRate, buf.Data);
        }
        return clips;
    }

    /// <summary>
    /// The clips of a recipe with their lengths from <see cref="SoundLengths"/>, made only when their samples
    /// are first asked for (a run that plays nothing never makes them). A recipe missing from the table is rendered now.
    /// </summary>
    public static AudioClip[] Deferred(SoundRecipe recipe)
    {
        if (!SoundLengths.SampleCounts.TryGetValue(recipe.Name, out var counts) || counts.Length != recipe.Variants)
            return Render(recipe);
        var clips = new AudioClip[recipe.Variants];
        for (var v = 0; v < recipe.Variants; v++)
        {
            var variant = v;
            clips[v] = new AudioClip(recipe.ClipName(v), SoundLengths.SampleRate, counts[v], () => RenderBuffer(recipe, variant).Data);
        }
        return clips;
    }

    private static SynthBuffer RenderBuffer(SoundRecipe recipe, int variant)
    {
        var buf = recipe.Render(variant, new SynthNoise(SynthNoise.SeedOf(recipe.Name, variant)));
        if (!recipe.IsMusic)
        {
            buf.Filter(FilterType.HighPass, 20); // no DC offset, no inaudible rumble
            buf.TrimTail();
            buf.Normalize(EffectPeak);
        }
        return buf;
    }

    private static IReadOnlyList<SoundRecipe> BuildEffects()
    {
        var list = new List<SoundRecipe>();
        void Add(Effect tag, Func<SynthNoise, SynthBuffer> render, float volume = 1f) =>
            list.Add(new SoundRecipe(tag.ToString(), false, 1, volume, (_, rng) => render(rng)));
        void AddVariants(Effect tag, int variants, Func<int, SynthNoise, SynthBuffer> render, float volume = 1f) =>
            list.Add(new SoundRecipe(tag.ToString(), false, variants, volume, render));

        AddVariants(Effect.Combine, 4, EffectSounds.Combine);
        Add(Effect.LockOpen, EffectSounds.LockOpen);
        Add(Effect.Combo, EffectSounds.Combo);
        Add(Effect.Present, EffectSounds.Present);
        AddVariants(Effect.SmallMove, 3, EffectSounds.SmallMove, 0.6f);
        AddVariants(Effect.DropItem, 4, EffectSounds.DropItem, 0.8f);
        Add(Effect.NewRow, EffectSounds.NewRow, 0.8f);
        Add(Effect.Yee, VoiceSounds.Yee);
        Add(Effect.TargetFlyEnd, EffectSounds.TargetFlyEnd, 0.8f);
        Add(Effect.VictoryScreen, EffectSounds.VictoryScreen);
        Add(Effect.TargetComplete, EffectSounds.TargetComplete);
        Add(Effect.Yahoo, VoiceSounds.Yahoo);
        Add(Effect.Jipee, VoiceSounds.Jipee);
        Add(Effect.NoNo, VoiceSounds.NoNo);
        Add(Effect.Button, EffectSounds.Button, 0.8f);
        Add(Effect.Failure, EffectSounds.Failure);
        Add(Effect.ItemSelect, EffectSounds.ItemSelect, 0.8f);
        Add(Effect.ItemHammer, EffectSounds.ItemHammer);
        Add(Effect.ItemExplotion, EffectSounds.ItemExplotion);
        Add(Effect.ItemUpgrade, EffectSounds.ItemUpgrade);
        Add(Effect.CharacterUnlocked, EffectSounds.CharacterUnlocked);
        Add(Effect.Missile, EffectSounds.Missile);
        Add(Effect.Warning, EffectSounds.Warning, 0.5f); // square beeps are loud for their level
        Add(Effect.Star1, rng => EffectSounds.Star(1, rng));
        Add(Effect.Star2, rng => EffectSounds.Star(2, rng));
        Add(Effect.Star3, rng => EffectSounds.Star(3, rng));
        Add(Effect.Huh, VoiceSounds.Huh);
        Add(Effect.Coin, EffectSounds.Coin, 0.7f);
        Add(Effect.OpenPackage, EffectSounds.OpenPackage);
        Add(Effect.MapClick, rng => EffectSounds.MapClick(false, rng), 0.8f);
        Add(Effect.MapButton, EffectSounds.MapButton, 0.8f);
        Add(Effect.MapClick2, rng => EffectSounds.MapClick(true, rng), 0.8f);
        Add(Effect.Tutorial, EffectSounds.Tutorial);
        Add(Effect.ReviveBreak, EffectSounds.ReviveBreak);
        Add(Effect.DropCoin, EffectSounds.DropCoin, 0.8f);
        Add(Effect.MenuAppear, EffectSounds.MenuAppear, 0.7f);
        Add(Effect.TypeWriterEnd, EffectSounds.TypeWriterEnd, 0.7f);
        Add(Effect.TypeWriter, EffectSounds.TypeWriter, 0.4f);
        Add(Effect.Monster, rng => MonsterGrowl(rng));
        Add(Effect.Footsteps, rng => EffectSounds.Footsteps(false, rng), 0.6f);
        Add(Effect.FootstepsOnClick, rng => EffectSounds.Footsteps(true, rng), 0.6f);
        // By name, in value order, without the generic enum helpers (compiled at start-up for this one use).
        foreach (var name in Enum.GetNames(typeof(Effect)))
        {
            if (!name.StartsWith("Animal_", StringComparison.Ordinal))
                continue;
            var animal = (Effect)Enum.Parse(typeof(Effect), name);
            Add(animal, rng => VoiceSounds.Animal(animal, rng));
        }
        Add(Effect.DiamondComplete, EffectSounds.DiamondComplete);
        Add(Effect.DiamondPart, EffectSounds.DiamondPart, 0.8f);
        Add(Effect.LevelCompleted, EffectSounds.LevelCompleted);
        Add(Effect.Ohjeah, VoiceSounds.Ohjeah);
        Add(Effect.Cool, VoiceSounds.Cool);
        Add(Effect.Huhuu, VoiceSounds.Huhuu);
        Add(Effect.UpgradeUse, EffectSounds.UpgradeUse);
        return list;
    }

    private static SynthBuffer MonsterGrowl(SynthNoise rng)
    {
        var b = new SynthBuffer(1.3);
        new VocalLine
        {
            Pitch = new Curve((0, 75), (0.3, 95), (1.0, 65)),
            Loudness = new Curve((0, 0), (0.15, 1), (0.8, 0.8), (1.1, 0)),
            Vowels = [(0, Vowel.O), (0.4, Vowel.A), (1.1, Vowel.U)],
            GrowlRate = 28, GrowlDepth = 0.6, Breath = 0.3, FormantScale = 0.8, Seed = rng.NextUInt(),
        }.Render(b, 0);
        return b;
    }
}
