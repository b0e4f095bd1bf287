namespace Gomoku.Layout;

/// <summary>
/// Scene objects of the fight (package "chess"): the two stones and the board with its markers,
/// collider and camera. World units are board units: intersection (i, j) is at (i, j, 0).
/// </summary>
internal static class ScenePrefabs
{
    /// <summary>One board unit in canvas pixels; the pictures carry the same figure as pixels per unit.</summary>
    public const float PixelsPerUnit = 38f;

    /// <summary>Where the board's centre (7, 7) appears on the canvas: centred across, 36 px above the middle.</summary>
    public const float BoardCentreAboveMiddle = 36f;

    private static readonly float[] s_offBoard = [-100f, -100f, 0f];

    public static IEnumerable<PanelBuilder> All()
    {
        yield return Stone("ChessBlack", "chess_black");
        yield return Stone("ChessWhite", "chess_white");
        yield return Board();
    }

    private static PanelBuilder Stone(string name, string sprite)
    {
        var b = World(name);
        b.Root.AddComponent("SpriteRenderer").Set("sprite", sprite).Set("sortingOrder", 2);
        b.FinishPlain();
        return b;
    }

    /// <summary>
    /// The board: both board pictures (qiPan1 without labels, qiPan2 with), the selection marker
    /// (biao), the last-move marker (dian), the five winning-line markers under dianList, the
    /// collider over the margin rectangle and the camera that shows it all at 38 px per unit.
    /// </summary>
    private static PanelBuilder Board()
    {
        var b = World("QiPan");
        float cameraY = 7f - BoardCentreAboveMiddle / PixelsPerUnit;
        Node camera = Child(b.Root, "Main Camera", [7f, cameraY, -10f]);
        camera.Tag = "MainCamera";
        camera.AddComponent("Camera")
            .Set("orthographic", true)
            .Set("orthographicSize", 360f / PixelsPerUnit)
            .Set("backgroundColor", Palette.Hex("24150B"));
        Child(b.Root, "Table", [7f, cameraY, 1f]).AddComponent("SpriteRenderer").Set("sprite", "bg_table").Set("sortingOrder", -1);
        Child(b.Root, "qiPan1", [0f, 0f, 0f]).AddComponent("SpriteRenderer").Set("sprite", "qipan_plain").Set("sortingOrder", 0);
        Node labelled = Child(b.Root, "qiPan2", [0f, 0f, 0f]);
        labelled.Active = false;
        labelled.AddComponent("SpriteRenderer").Set("sprite", "qipan_labels").Set("sortingOrder", 0);
        Child(b.Root, "Collider", [0f, 0f, 0f]).AddComponent("BoxCollider")
            .Set("center", new[] { 7f, 7f, 0f })
            .Set("size", new[] { 16f, 16f, 1f });
        Child(b.Root, "biao", s_offBoard).AddComponent("SpriteRenderer").Set("sprite", "marker_select").Set("sortingOrder", 3);
        Child(b.Root, "dian", s_offBoard).AddComponent("SpriteRenderer").Set("sprite", "marker_last").Set("sortingOrder", 4);
        // Black's forbidden points: the board copies this cross onto each of them while Black is to move.
        Node crosses = Child(b.Root, "jinList", [0f, 0f, 0f]);
        Node cross = Child(crosses, "jin", s_offBoard);
        cross.Active = false;
        cross.AddComponent("SpriteRenderer").Set("sprite", "marker_forbid").Set("sortingOrder", 3);
        Node line = Child(b.Root, "dianList", [0f, 0f, 0f]);
        for (int i = 1; i <= 5; i++)
        {
            Node marker = Child(line, "dian_" + i, s_offBoard);
            marker.Active = false;
            marker.AddComponent("SpriteRenderer").Set("sprite", "marker_win").Set("sortingOrder", 5);
        }
        b.FinishPlain();
        return b;
    }

    private static PanelBuilder World(string name)
    {
        var b = new PanelBuilder(name, "chess", []);
        b.Root.IsWorld = true;
        return b;
    }

    private static Node Child(Node parent, string name, float[] position)
    {
        var node = new Node(name) { IsWorld = true, LocalPosition = position };
        return parent.Add(node);
    }
}
