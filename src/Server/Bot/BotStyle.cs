namespace Gomoku.Server.Bot;

/// <summary>What a measure of the board is read from.</summary>
internal enum BotMeasure
{
    /// <summary>The counts of every five-cell window.</summary>
    Windows,

    /// <summary>The line shapes (<see cref="LineShapes"/>, <see cref="ShapeScores"/>).</summary>
    Shapes,

    /// <summary>Both, added.</summary>
    Both,
}

/// <summary>
/// The knobs of one way of playing: how deep and how long the searches go, and how often the bot
/// plays a careless move. Each <see cref="BotLevel"/> has one; the arena varies them to measure
/// what each part is worth.
/// </summary>
internal sealed record BotStyle
{
    /// <summary>Deepest alpha-beta iteration.</summary>
    public int MaxDepth { get; init; } = 56;

    /// <summary>Share of the move's budget the bot may use.</summary>
    public double TimeShare { get; init; } = 1.0;

    /// <summary>
    /// Share of the usable time after which no new iteration starts in a quiet position with a
    /// settled best move; an unsettled or sharp position may go on to <see cref="CriticalShare"/>.
    /// </summary>
    public double QuietShare { get; init; } = 0.3;

    /// <summary>See <see cref="QuietShare"/>.</summary>
    public double CriticalShare { get; init; } = 0.6;

    /// <summary>Longest sequence of fours searched for a win (0: none).</summary>
    public int VcfDepth { get; init; } = 24;

    /// <summary>Node budget of the search for a win by fours.</summary>
    public long VcfNodes { get; init; } = 60_000;

    /// <summary>Longest win by fours looked for at the alpha-beta search's leaves (0: none).</summary>
    public int LeafVcfDepth { get; init; }

    /// <summary>Node budget of each leaf's search for a win by fours.</summary>
    public long LeafVcfNodes { get; init; } = 64;

    /// <summary>Most threats (fours and threes) in a searched winning sequence (0: none).</summary>
    public int VctDepth { get; init; } = 5;

    /// <summary>Node budget of the search for a win by fours and threes.</summary>
    public long VctNodes { get; init; } = 40_000;

    /// <summary>
    /// Depth of the opponent's threat sequences with threes that the root answers: when the
    /// opponent would win so, only the moves that break it are searched (0: fours only).
    /// </summary>
    public int VctDefenceDepth { get; init; }

    /// <summary>Node budget of the search for the opponent's win by fours and threes (a quarter of it for each defence tried).</summary>
    public long VctDefenceNodes { get; init; } = 25_000;

    /// <summary>
    /// How often along one line a leaf where the opponent has a double threat to come is searched
    /// one ply further, on the defences only.
    /// </summary>
    public int QuietExtensions { get; init; }

    /// <summary>
    /// How often along one line the answers to a pending double threat (at most
    /// <see cref="ThreatExtensionMoves"/> of them) are searched without using up depth (0: never).
    /// </summary>
    public int ThreatExtensions { get; init; }

    /// <summary>See <see cref="ThreatExtensions"/>.</summary>
    public int ThreatExtensionMoves { get; init; } = 8;

    /// <summary>
    /// At most this many of the best-ordered moves are searched with one ply left, and with two
    /// (0: the <see cref="MoveLimits"/> alone): near the leaves the ordering's look is nearly the search's.
    /// </summary>
    public int[] FrontierLimits { get; init; } = [0, 0];

    /// <summary>How many of the best-ordered moves are searched: near the root, in the middle, deep down.</summary>
    public int[] MoveLimits { get; init; } = [24, 14, 9];

    /// <summary>
    /// When every searched move of a node loses but the move limit left others out: true searches
    /// those as well, so that the loss is proved; false scores the node a likely loss, short of a proof.
    /// </summary>
    public bool ProveLosses { get; init; } = true;

    /// <summary>
    /// Added to a leaf's window balance for each three-stone window of the side to move, and taken
    /// off for each of the other side's: the side to move makes its fours first.
    /// </summary>
    public int OwnThree { get; init; }

    /// <summary>See <see cref="OwnThree"/>.</summary>
    public int TheirThree { get; init; }

    /// <summary>What a five-cell window holding stones of one colour only is worth, by its number of stones (0 to 5).</summary>
    public int[] WindowScores { get; init; } = BotBoard.DefaultWindowValues;

    /// <summary>
    /// How much shallower the look after a pass is, when a pass is tried first to cut a node short
    /// (0: no passes).
    /// </summary>
    public int NullMoveReduction { get; init; }

    /// <summary>Whether the two moves that last refuted a line at each depth are tried early at that depth again.</summary>
    public bool Killers { get; init; }

    /// <summary>
    /// Late moves searched that far down the ordering and with at least that much depth left are
    /// looked at two plies shallower first, not one (0: never).
    /// </summary>
    public int DeepReductionAfter { get; init; }

    /// <summary>
    /// Whether the searches for wins by fours and threes go by proof numbers (the position with the
    /// fewest defences left first, <see cref="VctDepth"/> threats deep at most) instead of depth first.
    /// </summary>
    public bool ProofNumberVct { get; init; }

    /// <summary>Share of the move's budget the search for the bot's own win by fours and threes may take.</summary>
    public double VctShare { get; init; } = 0.25;

    /// <summary>Answer a pending double threat only with fours and blocks (off only to measure its worth).</summary>
    public bool ThreatReplies { get; init; } = true;

    /// <summary>What the line shapes are worth to the move ordering and the evaluation.</summary>
    public ShapeScores Shapes { get; init; } = ShapeScores.Default;

    /// <summary>What the leaves are valued by: the five-cell window counts, the line shapes, or both added.</summary>
    public BotMeasure Evaluation { get; init; } = BotMeasure.Windows;

    /// <summary>What the moves are ordered by (<see cref="Evaluation"/>'s choices).</summary>
    public BotMeasure Ordering { get; init; } = BotMeasure.Windows;

    /// <summary>Whether the candidates of threat sequences with threes are the cells whose line shapes make a four or an open three (else: the cells that bring a window to three stones).</summary>
    public bool ShapeThreats { get; init; }

    /// <summary>Whether the board keeps the line shapes at all: only when some part reads them.</summary>
    public bool KeepsShapes => Evaluation != BotMeasure.Windows || Ordering != BotMeasure.Windows || ShapeThreats;

    /// <summary>Whether the board keeps the window ordering values.</summary>
    public bool KeepsWindowValues => Ordering != BotMeasure.Shapes || !ShapeThreats;

    /// <summary>Up to this many stones, the move is drawn from those within <see cref="VarietyMargin"/> of the best.</summary>
    public int VarietyStones { get; init; } = 8;

    /// <summary>Score below the best that still counts as good enough to vary with.</summary>
    public int VarietyMargin { get; init; } = 15;

    /// <summary>Chance that a move is played from the look of the board alone, threats unseen.</summary>
    public double Careless { get; init; }

    /// <summary>Chance that the opponent's threat of five goes unseen.</summary>
    public double MissFour { get; init; }

    /// <summary>Of a careless move, how many of the best-looking points it is drawn from.</summary>
    public int CarelessChoices { get; init; } = 6;

    public static BotStyle For(BotLevel level) => level switch
    {
        BotLevel.Beginner => new BotStyle
        {
            MaxDepth = 1, TimeShare = 0.2, VcfDepth = 0, VctDepth = 0, VarietyStones = 30, VarietyMargin = 60,
            Careless = 0.3, MissFour = 0.15, MoveLimits = [12, 8, 6],
        },
        BotLevel.Amateur => new BotStyle
        {
            MaxDepth = 3, TimeShare = 0.3, VcfDepth = 6, VcfNodes = 3_000, VctDepth = 0, VarietyStones = 16, VarietyMargin = 40,
            Careless = 0.08, MissFour = 0.02, MoveLimits = [16, 10, 8],
        },
        BotLevel.Expert => new BotStyle
        {
            MaxDepth = 6, TimeShare = 0.3, VcfDepth = 10, VcfNodes = 10_000, VctDepth = 0, VarietyStones = 10, VarietyMargin = 25,
        },
        BotLevel.Master => Master,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, null),
    };

    // Measured at 1 s a move against the bot before levels: the root's answer to the opponent's
    // threat sequences with threes and a quarter of the budget for its own cost more depth than
    // they bring, so they have a smaller share; the faster board left room in the CPU per game
    // for new iterations started until 40% of the budget (75% when unsettled or sharp), which
    // measured a gain where the old shares had not. The wins by threes are searched by proof
    // numbers (four times faster than depth first on the same positions, and finding more), and
    // the answers to a three cost no depth three times along a line (docs/bot.md).
    private static readonly BotStyle Master = new()
    {
        ProofNumberVct = true,
        VctDepth = 16,
        ThreatExtensions = 3,
        VctNodes = 100_000,
        VctShare = 0.1,
        Killers = true,
        QuietShare = 0.4,
        CriticalShare = 0.75,
    };
}
