/*
 * Draws the window pictures in code and hands them to an AssetWriter, which gets a package name, a
 * picture name and a canvas for each one. Write is the entry point: it first runs a table of
 * shared pictures through the window packages, then writes the pictures that belong to particular
 * packages. RankRow and EmptySeat compose two of those from basic shapes; the rest come from the
 * art classes. A canvas that several packages need is drawn once and passed to the writer again
 * for each of them.
 */
namespace Gomoku.ArtGen;

/// <summary>Puts every window picture into the packages whose panels use it.</summary>
internal static class UiPictures
{
    /// <summary>
    /// Each package named here receives every row of the common table, so one more name means one
    /// more write per row.
    /// </summary>
    private static readonly string[] s_windowPackages = ["uihigh", "uilow", "wzqui", "wzqminiui"];

    public static void Write(AssetWriter writer)
    {
        // Make is a delegate, so a row draws nothing until the loop below calls it. Null settings
        // go with pictures that are passed without slice borders, such as the icons and check
        // boxes. The borders follow the picture size, for instance 24 and 14 on a 260 by 68 button
        // but 20 and 12 on a 140 by 50 one, so look at both when changing either.
        var common = new List<(string Name, Func<Canvas> Make, SpriteSettings? Settings)>
        {
            ("white", () => UiArt.White(), null),
            ("btn_green_l", () => UiArt.Button(260, 68, ButtonStyle.Primary), SpriteSettings.Sliced(24, 14, 24, 14)),
            ("btn_orange_l", () => UiArt.Button(260, 68, ButtonStyle.Secondary), SpriteSettings.Sliced(24, 14, 24, 14)),
            ("btn_green_m", () => UiArt.Button(200, 60, ButtonStyle.Primary), SpriteSettings.Sliced(22, 13, 22, 13)),
            ("btn_orange_m", () => UiArt.Button(200, 60, ButtonStyle.Secondary), SpriteSettings.Sliced(22, 13, 22, 13)),
            ("btn_red_m", () => UiArt.Button(200, 60, ButtonStyle.Danger), SpriteSettings.Sliced(22, 13, 22, 13)),
            ("btn_blue_m", () => UiArt.Button(200, 60, ButtonStyle.Blue), SpriteSettings.Sliced(22, 13, 22, 13)),
            ("btn_green_s", () => UiArt.Button(140, 50, ButtonStyle.Primary), SpriteSettings.Sliced(20, 12, 20, 12)),
            ("btn_orange_s", () => UiArt.Button(140, 50, ButtonStyle.Secondary), SpriteSettings.Sliced(20, 12, 20, 12)),
            ("btn_red_s", () => UiArt.Button(140, 50, ButtonStyle.Danger), SpriteSettings.Sliced(20, 12, 20, 12)),
            ("btn_blue_s", () => UiArt.Button(140, 50, ButtonStyle.Blue), SpriteSettings.Sliced(20, 12, 20, 12)),
            ("btn_grey_s", () => UiArt.Button(140, 50, ButtonStyle.Plain), SpriteSettings.Sliced(20, 12, 20, 12)),
            ("btn_close", () => UiArt.CloseButton(52), null),
            ("dialog_l", () => UiArt.Dialog(900, 580), SpriteSettings.Sliced(26, 26, 26, 86)),
            ("dialog_m", () => UiArt.Dialog(680, 440), SpriteSettings.Sliced(26, 26, 26, 86)),
            ("dialog_s", () => UiArt.Dialog(540, 320), SpriteSettings.Sliced(26, 26, 26, 86)),
            ("input_field", () => UiArt.InputField(400, 56), SpriteSettings.Sliced(14, 14, 14, 14)),
            ("slider_track", () => UiArt.SliderTrack(400, 18, filled: false), SpriteSettings.Sliced(9, 0, 9, 0)),
            ("slider_fill", () => UiArt.SliderTrack(400, 18, filled: true), SpriteSettings.Sliced(9, 0, 9, 0)),
            ("slider_knob", () => UiArt.SliderKnob(36), null),
            ("check_off", () => UiArt.CheckBox(40, on: false), null),
            ("check_on", () => UiArt.CheckBox(40, on: true), null),
            ("pill_dark", () => UiArt.Pill(260, 48, Rgba.Hex("1A2233"), 0.82f), SpriteSettings.Sliced(24, 0, 24, 0)),
            ("card_wide", () => UiArt.Card(640, 120, Rgba.Hex("1A2233")), SpriteSettings.Sliced(20, 20, 20, 20)),
            ("icon_gold", () => Icons.Coin(40), null),
            ("icon_box", () => Icons.Chest(120, open: false), null),
            ("icon_box_open", () => Icons.Chest(120, open: true), null),
            ("avatar_default", () => Icons.Avatar(128), null),
        };
        // The start-up scene's overlays and first-run panel draw from their own small package.
        string[] shellPictures = ["btn_green_m", "btn_red_m", "dialog_m"];
        foreach (var (name, make, settings) in common)
        {
            // Called once per row, outside the package loop, so that the picture is not drawn
            // again for each package.
            Canvas picture = make();
            foreach (string package in s_windowPackages)
            {
                writer.Picture(package, name, picture, settings: settings);
            }
            // Names are matched exactly, and only against rows of the table: a name in
            // shellPictures without a row would never reach the shell package, and nothing would
            // report it.
            if (shellPictures.Contains(name))
            {
                writer.Picture("shell", name, picture, settings: settings);
            }
        }

        Canvas loading = Backgrounds.Loading();
        writer.Picture("uihigh", "bg_loading", loading, "scene loading");
        writer.Picture("wzqui", "bg_loading", loading, "start-up loading");
        Canvas login = Backgrounds.Login();
        writer.Picture("uilow", "bg_login", login);
        writer.Picture("wzqui", "bg_login", login, "login");
        writer.Picture("wzqui", "bg_home", Backgrounds.Home(), "lobby");
        writer.Picture("wzqui", "bg_table", Backgrounds.Table(), "fight waiting screen");

        (string Name, ButtonStyle Style, Action<Canvas, float, float, float> Icon)[] menu =
        [
            ("menu_rank", ButtonStyle.Secondary, Icons.Trophy),
            ("menu_user", ButtonStyle.Blue, Icons.User),
            ("menu_shop", ButtonStyle.Secondary, Icons.Shop),
            ("menu_set", ButtonStyle.Plain, Icons.Gear),
            ("menu_book", ButtonStyle.Blue, Icons.Book),
            ("menu_room", ButtonStyle.Primary, Icons.Door),
            ("menu_notice", ButtonStyle.Danger, Icons.Megaphone),
            ("menu_crown", ButtonStyle.Secondary, Icons.Crown),
            ("menu_season", ButtonStyle.Primary, Icons.Calendar),
        ];
        // The icon methods travel as delegates to IconButton, so a new menu picture needs only a
        // row whose method takes a canvas and three floats.
        foreach (var (name, style, icon) in menu)
        {
            writer.Picture("wzqui", name, UiArt.IconButton(88, style, icon));
        }
        writer.Picture("wzqui", "card_player", UiArt.Card(300, 250, Rgba.Hex("1A2233")), settings: SpriteSettings.Sliced(20, 20, 20, 20));
        writer.Picture("wzqui", "chat_bubble", UiArt.ChatBubble(300, 90), settings: SpriteSettings.Sliced(50, 20, 20, 16));
        writer.Picture("wzqui", "avatar_back", Icons.AvatarBack(180));
        writer.Picture("wzqui", "banner_win", UiArt.Banner(560, 150, won: true));
        writer.Picture("wzqui", "banner_lose", UiArt.Banner(560, 150, won: false));
        writer.Picture("wzqui", "vs_badge", UiArt.VersusBadge(200));
        // The two stones and the empty seat use the same size, 56, and the same radius, 24; change
        // all three together or they no longer match when one takes the place of another.
        writer.Picture("wzqui", "stone_black_m", BoardArt.Stone(black: true, size: 56, radius: 24f));
        writer.Picture("wzqui", "stone_white_m", BoardArt.Stone(black: false, size: 56, radius: 24f));
        writer.Picture("wzqui", "stone_dim_m", EmptySeat(56, 24f));
        // Opaque: a notice over a busy window must not let the text beneath show through.
        Canvas notice = UiArt.Pill(680, 60, Rgba.Hex("101826"), 1f);
        writer.Picture("wzqui", "notice_bg", notice, "message overlay");
        writer.Picture("shell", "notice_bg", notice, "message overlay");
        foreach (var (name, picture) in TierArt.All())
        {
            // Every tier picture goes to dwimg, and one of them to wzqui as well. That one is
            // found by its exact name, so renaming it in TierArt alone would drop it from wzqui
            // without an error.
            writer.Picture("dwimg", name, picture, "tier");
            if (name == "bai_ying_01")
            {
                // Tier images show the first tier until the window sets the player's own.
                writer.Picture("wzqui", name, picture, "tier placeholder");
            }
        }
        // The name card_solid stands for two different pictures, 640 wide in this package and 300
        // wide in wzqui, so the canvas is drawn twice instead of being shared as the notice is.
        writer.Picture("wzqminiui", "card_solid", UiArt.SolidCard(640, 140, Rgba.Hex("1A2233")), "box reward notice", SpriteSettings.Sliced(24, 24, 24, 24));
        writer.Picture("wzqui", "card_solid", UiArt.SolidCard(300, 140, Rgba.Hex("1A2233")), "chat log over the head-up panel", SpriteSettings.Sliced(24, 24, 24, 24));
        // The 84 border reaches past the right edge of the round seat, 52 + 24 = 76, so the seat
        // stays out of the stretched middle when the row is widened. Moving or enlarging the seat
        // in RankRow means checking this number.
        writer.Picture("rankitem", "rank_row", RankRow(), "ranking row", SpriteSettings.Sliced(84, 0, 16, 0));
        writer.Picture("rankitem", "white", UiArt.White());
        for (int place = 1; place <= 3; place++)
        {
            writer.Picture("rankitem", $"medal_{place}", Icons.Medal(64, place), $"ranking medal {place}");
        }
    }

    /// <summary>The ranking row: a light strip with a round seat for the rank number.</summary>
    private static Canvas RankRow()
    {
        const int width = 780;
        const int height = 68;
        var canvas = new Canvas(width, height);
        // Inset by 2 at the sides and 3 at the top and bottom, which leaves room on the canvas for
        // the soft shadow. Later shapes cover earlier ones, so the shadow has to come first and
        // the seat last.
        Sdf strip = Shapes.RoundRect(2, 3, width - 2, height - 3, 12);
        canvas.Shadow(strip, new Rgba(0, 0, 0, 0.25f), 3f, 0, 1.5f);
        canvas.Draw(strip, (x, y) => Rgba.Lerp(Rgba.Hex("FFF9EC"), Rgba.Hex("F0E2C6"), y / height));
        canvas.Draw(Shapes.Outline(strip, 0.8f), Rgba.Hex("C7A574"));
        // This darker disc shows only as a rim round the lighter one drawn next. That one is 2.5
        // smaller in radius and sits 0.5 higher, so the rim is 2 wide at the top and 3 at the
        // bottom.
        canvas.Draw(Shapes.Circle(52, height / 2f, 24), Rgba.Hex("8E5A2B"));
        canvas.Draw(Shapes.Circle(52, height / 2f - 0.5f, 21.5f), (x, y) => Rgba.Lerp(Rgba.Hex("C78A4E"), Rgba.Hex("9A6130"), y / height));
        return canvas;
    }

    /// <summary>A seat of the matching animation that is not lit: a faint hollow ring, clearly no stone.</summary>
    private static Canvas EmptySeat(int size, float radius)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        canvas.Draw(Shapes.Circle(c, c, radius), Rgba.Hex("8A6A48", 0.12f));
        // Drawn at the radius less 1.5, 22.5 for a radius of 24, to keep the stroke inside the
        // disc. With alpha 0.55 against the disc's 0.12, the ring is what the eye picks out.
        canvas.Draw(Shapes.Ring(c, c, radius - 1.5f, 1.5f), Rgba.Hex("8A6A48", 0.55f));
        return canvas;
    }
}
