/*
 * Turns the facts a PoolSimulation gathered during one shot into a short list of highlight kinds.
 * Collect only reads the table, so it has to run before the next Shoot or Rack clears those facts.
 * Pocketed cue balls count for nothing here.
 */
namespace Orbisdale.Physics;

public enum ShotHighlightKind
{
    Clean = 0,
    Bank = 1,
    Kick = 2,
    Pass = 3,
    Double = 4,
    Triple = 5,
    Skewer = 6,
}

/// <summary>Classifies a settled shot from its facts: a multi-ball kind first, then at most one path kind.</summary>
public static class ShotHighlights
{
    // A bank this close to its pocket only grazed the mouth.
    const float BankDistance = 4f * PoolSimulation.Radius;

    public static List<ShotHighlightKind> Collect(PoolSimulation sim)
    {
        ArgumentNullException.ThrowIfNull(sim);
        var kinds = new List<ShotHighlightKind>(2);
        var pocketed = sim.Pocketed;

        int n = 0;
        for (int i = 0; i < pocketed.Count; i++)
            if (pocketed[i].Number != 0)
                n++;

        // Three or more balls share one kind, so a count of four is still Triple.
        if (n >= 3)
            kinds.Add(ShotHighlightKind.Triple);
        else if (n == 2)
            kinds.Add(ShotHighlightKind.Double);

        bool bank = false, skewer = false, pass = false;
        for (int i = 0; i < pocketed.Count; i++)
        {
            var entry = pocketed[i];
            if (entry.Number == 0)
                continue;
            // Measures from the ball's last recorded cushion point to the pocket it fell in; it
            // must exceed 0.1143.
            if (sim.BankPositions.TryGetValue(entry.Number, out var contact)
                && System.Numerics.Vector2.Distance(contact, sim.Pockets[entry.Pocket]) > BankDistance)
                bank = true;
            if (sim.LastObjectSource.TryGetValue(entry.Number, out int source))
            {
                // The ball that struck this one was pocketed as well.
                if (WasScored(pocketed, source))
                    skewer = true;
                // The cue ball never touched this ball during the shot.
                if (!sim.DirectCueContacts.Contains(entry.Number))
                    pass = true;
            }
        }

        // The order is the priority: a shot that is both a skewer and a bank reports only Skewer.
        if (skewer)
            kinds.Add(ShotHighlightKind.Skewer);
        else if (pass)
            kinds.Add(ShotHighlightKind.Pass);
        else if (bank)
            kinds.Add(ShotHighlightKind.Bank);
        else if (sim.CueRailBeforeContact)
            kinds.Add(ShotHighlightKind.Kick);

        // Clean needs a pocketed object ball and no other kind.
        if (kinds.Count == 0 && n > 0)
            kinds.Add(ShotHighlightKind.Clean);
        return kinds;
    }

    static bool WasScored(IReadOnlyList<PoolSimulation.PocketedBall> pocketed, int number)
    {
        if (number == 0)
            return false;
        for (int i = 0; i < pocketed.Count; i++)
            if (pocketed[i].Number == number)
                return true;
        return false;
    }
}
