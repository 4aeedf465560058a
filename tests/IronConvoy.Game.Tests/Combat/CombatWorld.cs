using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Combat;

/// <summary>
/// A bare physics world for enemy fire: an enemy registry, and on request armed enemies, a robot body and a
/// locomotive body, each with the colliders and components the shot reads. Frames are 1/60 s unless a test says.
/// </summary>
internal sealed class CombatWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public readonly EngineHost Host = new();
    public readonly NPCRegistry Registry;

    public CombatWorld()
    {
        Registry = new SceneObject(Host, "NPCManager").AddComponent<NPCRegistry>();
    }

    /// <summary>The robot: a "Player" capsule 6.6 high with its health.</summary>
    public HeroControllerExtension Robot(Vector3 at, float health = 1000f)
    {
        var robot = new SceneObject(Host, "Robot") { Tag = SplineWalker.PlayerTag };
        robot.Transform.Position = at;
        CapsuleCollider c = robot.AddComponent<CapsuleCollider>();
        c.Radius = 1.3f;
        c.Height = 6.6f;
        c.Center = new Vector3(0f, 3.3f, 0f);
        HeroControllerExtension hero = robot.AddComponent<HeroControllerExtension>();
        hero.healthLeft = hero.totalHealth = health;
        return hero;
    }

    /// <summary>A locomotive: a "Player" box that carries a (still) rail walker and the train's health.</summary>
    public CarHealthExtension Locomotive(Vector3 at, float health = 1000f)
    {
        var loco = new SceneObject(Host, "trainLocomotor") { Tag = SplineWalker.PlayerTag };
        loco.SetActive(false);
        loco.Transform.Position = at;
        BoxCollider box = loco.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 3.6f, 10f);
        box.Center = new Vector3(0f, 1.9f, 0f);
        loco.AddComponent(new SplineWalker { isLocomotor = true }).Enabled = false;
        CarHealthExtension car = loco.AddComponent<CarHealthExtension>();
        car.healthLeft = car.totalHealth = health;
        car.fires = new SceneObject(Host, "fires");
        car.fires.SetActive(false);
        loco.SetActive(true);
        return car;
    }

    /// <summary>
    /// An armed enemy at <paramref name="at"/> facing <paramref name="yaw"/>, hunting <paramref name="player"/>. With
    /// <paramref name="thinking"/> false its AI stands still, so a test sets what the shot reads.
    /// </summary>
    public (NPCAI Ai, NPCAttack Attack, Animator Animator) Enemy(Vector3 at, SceneObject? player, float yaw = 0f, int faction = 0,
        bool thinking = false, int burstShots = 3, int randomShots = 0, string name = "Enemy")
    {
        var enemy = new SceneObject(Host, name) { Tag = "Enemy", Layer = 13 };
        enemy.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        CapsuleCollider body = enemy.AddComponent<CapsuleCollider>();
        body.Radius = 0.5f;
        body.Height = 2f;
        body.Center = new Vector3(0f, 1f, 0f);
        var controller = new AnimatorController("Enemy");
        controller.AddParameter(NPCAI.AttackingParameter, AnimatorParameterType.Bool);
        Animator animator = enemy.AddComponent<Animator>();
        animator.Controller = controller;
        NPCHealth health = enemy.AddComponent<NPCHealth>();
        health.hitPoints = health.maxHitPoints = 100f;
        NPCAttack attack = enemy.AddComponent<NPCAttack>();
        attack.burstShots = burstShots;
        attack.randomShots = randomShots;
        var ai = new NPCAI { playerObj = player, target = player?.Transform, factionNum = faction, eyeHeight = 1.6f };
        enemy.AddComponent(ai);
        ai.Enabled = thinking;
        return (ai, attack, animator);
    }

    public void StepFrames(int frames, double dt = Frame) => Host.StepFrames(frames, dt);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds, Frame);

    public void Dispose() => Host.Dispose();
}
