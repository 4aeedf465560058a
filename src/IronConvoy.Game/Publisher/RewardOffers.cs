using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Publisher;

/// <summary>
/// Puts the reward offers where a player meets them in a level: the revive under the failure dialog, the bonus under
/// the completion dialog, the repair beside the robot's health, the promotion banner beside the completion dialog,
/// and the interlude that stands in for the video over all of them.
/// </summary>
public static class RewardOffers
{
    private static readonly Color Gold = new(0.45f, 0.38f, 0.16f);

    public sealed class Offers
    {
        public required JLPanel Revive { get; init; }
        public required JLPanel2 Bonus { get; init; }
        public required HPPanel Repair { get; init; }
        public required RewardInterlude Interlude { get; init; }
        public required CustomCrossPromo Promo { get; init; }
    }

    /// <summary>The offers of the level built last on the current host.</summary>
    public static Offers? Last => EngineHost.CurrentServices.GetOrNull<Offers>();

    /// <param name="dialogHeight">The height of the level's outcome dialogs, so an offer sits right under one.</param>
    /// <param name="fail">The failure dialog.</param>
    /// <param name="complete">The completion dialog.</param>
    /// <param name="robotControls">The robot's controls, shown while the robot plays.</param>
    /// <param name="driver">The object carrying the level driver.</param>
    /// <param name="robot">The object carrying the robot's health.</param>
    public static Offers Place(EngineHost host, SceneObject fail, SceneObject complete, SceneObject robotControls, SceneObject driver, SceneObject robot, float dialogHeight)
    {
        Vector2 underDialog = new(0f, (dialogHeight / 2f) + 64f);

        // Revive: the panel closes at the tap, the level restarts once the reward comes.
        (SceneObject revivePlate, Button revive) = Offer(host, "ReviveOffer", fail.Transform, underDialog, L("reward_revive"));
        revivePlate.SetActive(false);
        JLPanel jl = revivePlate.AddComponent<JLPanel>();
        jl.fuHuoBtn = revive;
        jl.obj = revivePlate;
        revivePlate.SetActive(true);

        (SceneObject bonusPlate, Button bonus) = Offer(host, "BonusOffer", complete.Transform, underDialog, L("reward_bonus"));
        bonusPlate.SetActive(false);
        JLPanel2 jl2 = bonusPlate.AddComponent<JLPanel2>();
        jl2.resBtn = bonus;
        jl2.obj = bonusPlate;
        jl2.gameplay_Script_Handler = driver;
        bonusPlate.SetActive(true);

        // Repair, beside the robot's health bar: it only shows while the robot's controls do.
        Button repair = TextButton(host, "RepairOffer", robotControls.Transform, Vector2.Zero, new Vector2(368f, 104f), new Vector2(150f, 40f),
            L("reward_repair"), Gold, static () => { });
        repair.RectTransform.Pivot = Vector2.Zero;
        repair.SceneObject.SetActive(false);
        HPPanel hp = repair.SceneObject.AddComponent<HPPanel>();
        hp.btn = repair;
        hp.heroHP = robot;
        repair.SceneObject.SetActive(true);

        CustomCrossPromo promo = PromoBanner.Build(host, complete.Transform, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(1f, 0.5f));
        RewardInterlude interlude = RewardInterlude.Build(host, complete.Transform.Parent!);
        var offers = new Offers { Revive = jl, Bonus = jl2, Repair = hp, Interlude = interlude, Promo = promo };
        EngineHost.CurrentScene.Set(offers);
        return offers;
    }

    private static (SceneObject Plate, Button Button) Offer(EngineHost host, string name, Transform dialog, Vector2 at, Words caption)
    {
        Image plate = Panel(host, name, dialog, new Vector2(0.5f, 0.5f), at, new Vector2(460f, 84f));
        Button b = TextButton(host, "Watch", plate.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 60f), caption, Gold, static () => { });
        b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 22f;
        return (plate.SceneObject, b);
    }
}
