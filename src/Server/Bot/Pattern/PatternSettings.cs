namespace Gomoku.Server.Bot.Pattern;

/// <summary>The pattern engine's knobs, for measuring what each part is worth.</summary>
internal sealed record PatternSettings
{
    /// <summary>Quiet moves searched with 7+, 4–6, 2–3 and 1 plies left (the rest only when all of them lose).</summary>
    public int[] Limits { get; init; } = [20, 14, 10, 7];

    /// <summary>How far past the iteration's depth the answers to threats may go on without costing depth.</summary>
    public int ExtensionPlies { get; init; } = 4;

    /// <summary>At most this many answers make a threat's node cost no depth.</summary>
    public int ExtensionMoves { get; init; } = 4;

    /// <summary>Added at a leaf where the side to move has a four-three and the other side no four.</summary>
    public int FourThreeBonus { get; init; } = 20_000;

    /// <summary>Added at a leaf where the side to move has two open threes to make and the other side no threat.</summary>
    public int DoubleThreeBonus { get; init; } = 5_000;

    /// <summary>Most threats (fours and open threes) in the root's search for a win with threes (0: none).</summary>
    public int VctDepth { get; init; } = 7;

    /// <summary>Positions the root's search for a win with threes may visit.</summary>
    public long VctNodes { get; init; } = 60_000;

    /// <summary>When the opponent would win with threes had it the move, how many of the best-ordered root moves are tried against it (0: none).</summary>
    public int VctDefenceMoves { get; init; }

    /// <summary>Share of the budget the root's search for a win with threes may take.</summary>
    public double VctShare { get; init; } = 0.15;

    /// <summary>The side to move's cell values, in percent, against the other side's at a leaf: it plays first.</summary>
    public int Attack { get; init; } = 160;

    /// <summary>Longest win by fours looked for at a leaf where the side to move has a four to make.</summary>
    public int LeafVcfDepth { get; init; } = 6;

    /// <summary>Positions each leaf's search for a win by fours may visit (0: none).</summary>
    public long LeafVcfNodes { get; init; }

    /// <summary>Up to this many stones a seeded engine draws its move from the five best-ordered ones a short search scores within <see cref="VarietyMargin"/> of the best.</summary>
    public int VarietyStones { get; init; } = 8;

    /// <summary>See <see cref="VarietyStones"/>; the cell values are some tens for an open two.</summary>
    public int VarietyMargin { get; init; } = 60;

    /// <summary>Share of the budget after which no new iteration starts: best move settled, and changed.</summary>
    public double QuietShare { get; init; } = 0.3;

    /// <summary>See <see cref="QuietShare"/>.</summary>
    public double CriticalShare { get; init; } = 0.5;

    /// <summary>
    /// Reads "key:value" pairs separated by '/', for example "limits:20-14-10-7/ext:4/extmoves:4";
    /// an empty text is the defaults.
    /// </summary>
    public static PatternSettings Parse(string text)
    {
        var settings = new PatternSettings();
        foreach (var part in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = part.IndexOf(':');
            if (colon <= 0)
            {
                throw new ArgumentException($"'{part}' is not key:value");
            }

            var key = part[..colon];
            var value = part[(colon + 1)..];
            int Number() => int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            settings = key switch
            {
                "limits" => settings with { Limits = value.Split('-').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray() },
                "ext" => settings with { ExtensionPlies = Number() },
                "extmoves" => settings with { ExtensionMoves = Number() },
                "fourthree" => settings with { FourThreeBonus = Number() },
                "doublethree" => settings with { DoubleThreeBonus = Number() },
                "attack" => settings with { Attack = Number() },
                "leafvcf" => settings with { LeafVcfNodes = Number() },
                "leafvcfdepth" => settings with { LeafVcfDepth = Number() },
                "variety" => settings with { VarietyMargin = Number() },
                "vct" => settings with { VctDepth = Number() },
                "vctdefence" => settings with { VctDefenceMoves = Number() },
                "vctnodes" => settings with { VctNodes = Number() },
                "vctshare" => settings with { VctShare = Number() / 100.0 },
                "time" => settings with { QuietShare = Number() / 100.0, CriticalShare = Number() / 100.0 + 0.2 },
                _ => throw new ArgumentException($"unknown pattern setting '{key}'"),
            };
        }

        if (settings.Limits.Length != 4 || settings.Limits.Any(l => l < 1))
        {
            throw new ArgumentException("limits are four numbers of at least 1");
        }

        return settings;
    }
}
