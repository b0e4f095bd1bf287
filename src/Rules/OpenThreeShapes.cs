namespace Gomoku.Rules;

/// <summary>
/// The nine open-three shapes through a new stone, as masks over the nine cells at offsets
/// -4..+4 along an axis (bit i stands for offset i - 4). A shape matches when every own cell
/// holds the mover's colour and every empty cell is an empty intersection; cells outside the
/// shape are not looked at, so a shape also matches inside longer lines.
/// </summary>
internal static class OpenThreeShapes
{
    public const int Count = 9;

    // Written as the nine cells -4..+4: E empty, X own, S the new stone, '.' not looked at.
    private static readonly string[] Drawings =
    [
        "...ESXXE.", // 1: solid three, new stone at the negative end
        "...ESEXXE", // 2: split three, new stone alone before the gap
        "...ESXEXE", // 3: split three, new stone at the outer end of the pair
        "..EXSXE..", // 4: solid three, new stone in the middle
        ".EXESXE..", // 5: split three, new stone in the pair next to the gap
        "..EXSEXE.", // 6: split three, new stone in the pair next to the gap
        ".EXXSE...", // 7: solid three, new stone at the positive end
        "EXEXSE...", // 8: split three, new stone at the outer end of the pair
        "EXXESE...", // 9: split three, new stone alone after the gap
    ];

    public static readonly ushort[] OwnMasks = new ushort[Count];
    public static readonly ushort[] EmptyMasks = new ushort[Count];

    static OpenThreeShapes()
    {
        for (int shape = 0; shape < Count; shape++)
        {
            string drawing = Drawings[shape];
            for (int cell = 0; cell < drawing.Length; cell++)
            {
                switch (drawing[cell])
                {
                    case 'X':
                        OwnMasks[shape] |= (ushort)(1 << cell);
                        break;
                    case 'E':
                        EmptyMasks[shape] |= (ushort)(1 << cell);
                        break;
                }
            }
        }
    }
}
