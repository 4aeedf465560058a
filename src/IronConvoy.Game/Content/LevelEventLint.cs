namespace IronConvoy.Game.Content;

/// <summary>
/// What a level's scripted events can get wrong across the file: an event with no place, a cut-scene or arrival
/// naming an enemy that is not there (or is there from the start), a patrol of one point, an enemy kept out of the
/// level that nothing ever brings in, a level that takes the train's controls away with no zone to turn back in.
/// </summary>
public static class LevelEventLint
{
    public static readonly IReadOnlyList<ContentRule<LevelFile>> Rules = new ContentRule<LevelFile>[]
    {
        EventsHaveAPlace, ArrivalsNameAHiddenEnemy, RoutesHaveTwoPoints, HiddenEnemiesArrive, CometsHaveAnImpact,
        ClimbsHaveAVolume, RandomPropsChooseBetweenTwo, TheRobotCanTurnBack, OneRocketAttackTheRobotCanFinish, FourWatchedRobots,
    };

    private static IEnumerable<(LevelFileEvent Event, string At)> Of(LevelFile level, params string[] kinds)
    {
        for (int i = 0; i < (level.Events?.Length ?? 0); i++)
        {
            if (kinds.Length == 0 || kinds.Contains(level.Events![i].Kind))
            {
                yield return (level.Events![i], ContentPath.Index("$.events", i));
            }
        }
    }

    /// <summary>The train sets events off on a piece of its track; the robot's zones and props stand at a position.</summary>
    public static void EventsHaveAPlace(LevelFile level, ContentReport r)
    {
        Dictionary<string, LevelFilePiece> ids = LevelLint.Ids(level);
        foreach ((LevelFileEvent e, string at) in Of(level))
        {
            bool standing = LevelNames.StandingEventKinds.Contains(e.Kind);
            if (standing && e.On != null && e.Position != null)
            {
                r.Fault(ContentPath.Field(at, "position"), $"a '{e.Kind}' event stands at a 'position' or over the track piece 'on', not both");
            }
            else if (LevelNames.TrackEventKinds.Contains(e.Kind) || (standing && e.On != null))
            {
                if (e.On == null)
                {
                    r.Fault(ContentPath.Field(at, "on"), $"a '{e.Kind}' event sits on the track: it needs 'on', a piece's id");
                }
                else
                {
                    LevelLint.OnPiece(r, at, $"the '{e.Kind}' event", e.On, e.Offset, e.Length, ids);
                }
            }
            else if (standing && e.Position == null)
            {
                r.Fault(ContentPath.Field(at, "position"), $"a '{e.Kind}' event stands on its own: it needs a 'position' (or 'on', a piece's id)");
            }
        }
    }

    /// <summary>A cut-scene shows its enemy arriving, and the train's arrival test brings one in: it must exist and wait hidden.</summary>
    public static void ArrivalsNameAHiddenEnemy(LevelFile level, ContentReport r)
    {
        foreach ((LevelFileEvent e, string at) in Of(level, "cutScene", "level4Test"))
        {
            string path = ContentPath.Field(at, "enemy");
            if (e.Enemy == null)
            {
                r.Fault(path, $"a '{e.Kind}' event needs 'enemy', the id of the enemy that arrives");
                continue;
            }
            LevelFileEnemy? enemy = level.Enemies?.FirstOrDefault(x => x.Id == e.Enemy);
            if (enemy == null)
            {
                r.Fault(path, $"no enemy has the id '{e.Enemy}'");
            }
            else if (!enemy.Hidden)
            {
                r.Fault(path, $"enemy '{e.Enemy}' is in the level from the start; an enemy that arrives must be \"hidden\": true");
            }
        }
    }

    public static void RoutesHaveTwoPoints(LevelFile level, ContentReport r)
    {
        foreach ((LevelFileEvent e, string at) in Of(level, "wakeUp"))
        {
            if (e.Route is not { Length: >= 2 })
            {
                r.Fault(ContentPath.Field(at, "route"), "a wake-up sends the first enemy on a route of at least 2 points");
            }
        }
    }

    /// <summary>A hidden enemy still counts for the cleared-level rule, so one that never arrives makes it unreachable.</summary>
    public static void HiddenEnemiesArrive(LevelFile level, ContentReport r)
    {
        var arriving = new HashSet<string>(Of(level, "cutScene", "level4Test").Select(x => x.Event.Enemy ?? ""), StringComparer.Ordinal);
        for (int i = 0; i < (level.Enemies?.Length ?? 0); i++)
        {
            LevelFileEnemy enemy = level.Enemies![i];
            if (enemy.Hidden && (enemy.Id == null || !arriving.Contains(enemy.Id)))
            {
                r.Fault(ContentPath.Field(ContentPath.Index("$.enemies", i), "hidden"),
                    "a hidden enemy needs an id that a 'cutScene' or 'level4Test' event names, or it never arrives and the level cannot be cleared");
            }
        }
    }

    /// <summary>
    /// The level's completion panel watches four robots and wins the level when none stands: fewer would never be
    /// watched, more would not be, and a hidden one counts as fallen before it arrives.
    /// </summary>
    public static void FourWatchedRobots(LevelFile level, ContentReport r)
    {
        LevelFileEnemy[] enemies = level.Enemies ?? Array.Empty<LevelFileEnemy>();
        int watched = 0;
        for (int i = 0; i < enemies.Length; i++)
        {
            if (!enemies[i].Watched)
            {
                continue;
            }
            watched++;
            string at = ContentPath.Field(ContentPath.Index("$.enemies", i), "watched");
            if (enemies[i].Kind == "soldier")
            {
                r.Fault(at, "the completion panel watches robots: a soldier cannot be watched");
            }
            else if (enemies[i].Hidden)
            {
                r.Fault(at, "a hidden robot counts as fallen until it arrives, so it cannot be watched");
            }
        }
        if (watched is > 0 and not 4)
        {
            r.Fault("$.enemies", $"the completion panel watches exactly four robots; {watched} are marked 'watched'");
        }
    }

    public static void CometsHaveAnImpact(LevelFile level, ContentReport r)
    {
        foreach ((LevelFileEvent e, string at) in Of(level, "comet"))
        {
            if (e.Impact == null)
            {
                r.Fault(ContentPath.Field(at, "impact"), "a comet needs an 'impact', where it strikes");
            }
        }
    }

    public static void ClimbsHaveAVolume(LevelFile level, ContentReport r)
    {
        foreach ((LevelFileEvent e, string at) in Of(level, "edgeClimb"))
        {
            if (e.Climb == null)
            {
                r.Fault(ContentPath.Field(at, "climb"), "an edge climb needs 'climb', the position of the climbing volume it arms");
            }
        }
    }

    public static void RandomPropsChooseBetweenTwo(LevelFile level, ContentReport r)
    {
        foreach ((LevelFileEvent e, string at) in Of(level, "randomProp"))
        {
            if (e.Props is not { Length: 2 })
            {
                r.Fault(ContentPath.Field(at, "props"), $"a random prop chooses between exactly 2 props, not {e.Props?.Length ?? 0}");
            }
        }
    }

    /// <summary>
    /// Time to fight takes the train controls away until the player is the robot, and only a converter zone gives the
    /// train back: without one the level can never be driven on.
    /// </summary>
    public static void TheRobotCanTurnBack(LevelFile level, ContentReport r)
    {
        (LevelFileEvent, string At) fight = Of(level, "timeToFight").FirstOrDefault();
        if (fight.At != null && !Of(level, "converter").Any())
        {
            r.Fault(fight.At, "after time to fight the train is driven again only from a 'converter' zone; the level has none");
        }
    }

    /// <summary>
    /// The scripted rocket leaves the train on 1 health and hides its controls until the player has turned into the
    /// robot and flown, so the robot needs a converter zone to give the train back; and its tutorial runs once, on the
    /// driver's own hints, so a second strike would only find the train already on 1 health with nothing left to teach.
    /// </summary>
    public static void OneRocketAttackTheRobotCanFinish(LevelFile level, ContentReport r)
    {
        (LevelFileEvent, string At)[] attacks = Of(level, "rocketAttack").ToArray();
        if (attacks.Length > 1)
        {
            r.Fault(attacks[1].At, $"a level has at most one 'rocketAttack' (its tutorial runs once), not {attacks.Length}");
        }
        if (attacks.Length > 0 && !Of(level, "converter").Any())
        {
            r.Fault(attacks[0].At, "after the rocket attack the train is driven again only from a 'converter' zone; the level has none");
        }
    }
}
