using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;

namespace IronConvoy.Bench;

/// <summary>
/// Time to load every sound the game ships as a first start does, before anything is cached: read, check and render
/// side by side. The game never loads them all at once (the sound manager's twelve come with the menu, the train's
/// with the level), so this is the most a start can wait for sound.
/// </summary>
public sealed class SoundRenderFigure : QuickFigure
{
    public override string Name => "sound-load-all-ms";
    public override string Measures => "loading every shipped sound as a first start does (read, check, render)";

    public override string Unit => "ms";

    public override double? Budget => 100;

    public override double Measure() => MedianMicroseconds(() =>
    {
        Sounds.ForgetRendered();
        _ = Sounds.LoadAll(Sounds.All.ToArray());
    }, runs: 7, warmup: 2, warmupSeconds: 0.2) / 1000.0;
}

/// <summary>Time to render every shipped sound one after another on one thread: the synthesiser's own cost.</summary>
public sealed class SoundSerialFigure : QuickFigure
{
    public override string Name => "sound-render-serial-ms";
    public override string Measures => "rendering every shipped sound on one thread";

    public override string Unit => "ms";

    public override double Measure()
    {
        SoundFile[] files = Sounds.All.Select(n => Sounds.Read(Sounds.PathOf(n), n).Value
            ?? throw new InvalidOperationException($"sound '{n}' has a fault")).ToArray();
        return MedianMicroseconds(() =>
        {
            for (int i = 0; i < files.Length; i++)
            {
                _ = Sounds.Render(Sounds.All[i], files[i]);
            }
        }, runs: 7, warmup: 2, warmupSeconds: 0.2) / 1000.0;
    }
}

/// <summary>
/// Time to load the sound manager's twelve clips as the menu's first opening does (read, check, render side by
/// side), with the render cache emptied before each run.
/// </summary>
public sealed class SoundManagerClipsFigure : QuickFigure
{
    private static readonly string[] Clips = SoundManager_Script.ClipNames;

    public override string Name => "sound-load-manager-ms";
    public override string Measures => "loading the sound manager's twelve clips as the menu's first opening does";

    public override string Unit => "ms";

    public override double? Budget => 100;

    public override double Measure() => MedianMicroseconds(() =>
    {
        Sounds.ForgetRendered();
        _ = Sounds.LoadAll(Clips);
    }, runs: 7, warmup: 2, warmupSeconds: 0.2) / 1000.0;
}
