/*
 * Draws the game's pictograms in code, as vector shapes on a 128 by 128 canvas where y grows
 * upwards. Iconos lists pairs of an icon key and a function; a picture is drawn only when its
 * function is called with a sprite name. That function goes through Icono, which makes the canvas,
 * runs the drawing steps and turns the result into a sprite. Motifs used under several keys, such
 * as the gem, shield, star and person, are helpers that paint onto the canvas they are given.
 * Paint order matters throughout, since later shapes cover earlier ones.
 */
using Engine;
using static XOL.UI.PixelCanvas;

namespace XOL.UI;

// Pictograms on a 128-pixel grid, each with a dark rim so it reads on a frame or on the city.
public static partial class ZeqSkinPlaceholder
{
    /// <summary>
    /// An iterator, so entries are produced as the caller walks the list, and enumerating draws
    /// nothing. The sprite gets the name passed to the function, which need not equal the key
    /// beside it.
    /// </summary>
    static IEnumerable<(string, Func<string, Sprite>)> Iconos()
    {
        // Home HUD accesses and header shortcuts: light symbols with a cyan accent.
        yield return ("hud_capitulo", n => Icono(n, c =>
        {
            // The two pages leave a gap from x 62 to 66, which the cyan spine, 61 to 67, covers at
            // the end.
            c.FillOutlined(Union(Polygon(14, 34, 62, 24, 62, 100, 14, 110), Polygon(114, 34, 66, 24, 66, 100, 114, 110)), Blanco, Borde, 3);
            for (int i = 0; i < 3; i++)
            {
                // Text lines fall 6 units towards the spine over a width of 28, close to the slope
                // of the page edges, 10 over 48, so they look printed on the page.
                c.Fill(Line(24, 84 - i * 16, 52, 78 - i * 16, 3), WithAlpha(Acero, 0.9f));
                c.Fill(Line(76, 78 - i * 16, 104, 84 - i * 16, 3), WithAlpha(Acero, 0.9f));
            }
            c.Fill(Box(61, 22, 6, 80, 2), Cian);
        }));
        yield return ("hud_mision", n => Icono(n, c =>
        {
            c.FillOutlined(Box(24, 10, 80, 104, 10), Blanco, Borde, 3);
            c.Fill(Box(44, 104, 40, 16, 5), Cian);
            for (int i = 0; i < 3; i++) c.Fill(Line(60, 82 - i * 22, 90, 82 - i * 22, 5), Acero);
            // The ticks sit on the rows at y 82 and 60. The third row, at 38, gets a plain grey
            // box instead, so the list reads as two tasks done and one open.
            c.Fill(Union(Line(34, 82, 40, 76, 5), Line(40, 76, 50, 90, 5)), Verde);
            c.Fill(Union(Line(34, 60, 40, 54, 5), Line(40, 54, 50, 68, 5)), Verde);
            c.Fill(Box(34, 32, 14, 10, 2), WithAlpha(Acero, 0.8f));
        }));
        yield return ("hud_tienda", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(16, 82, 112, 82, 102, 12, 26, 12), Blanco, Borde, 3);
            // Subtracting everything below y 84 leaves the upper half of the circle, the bag's
            // handle. The dark band at radius 26 goes first, and the light one at 24 leaves part
            // of it showing as an outer rim.
            c.Fill(Edge(Subtract(Circle(64, 84, 26), Box(0, 0, 128, 84)), 6), Borde);
            c.Fill(Edge(Subtract(Circle(64, 84, 24), Box(0, 0, 128, 84)), 4), Blanco);
            Gema(c, 64, 46, 22, Cian);
        }));
        yield return ("hud_mundo", n => Icono(n, c =>
        {
            var globo = Circle(64, 64, 52);
            c.FillOutlined(globo, Hex("#1F6FA8"), Borde, 3);
            // Land and grid lines are intersected with the globe because some would stick out: at
            // y 86 the disc spans only about x 17 to 111, while the grid line there runs from 12
            // to 116.
            c.Fill(Intersect(globo, Union(Ellipse(46, 78, 22, 14), Ellipse(82, 44, 20, 16), Ellipse(88, 86, 10, 8))), Verde);
            c.Fill(Intersect(globo, Union(Edge(Ellipse(64, 64, 22, 52), 3), Box(12, 62.5f, 104, 3), Box(12, 86, 104, 2.5f), Box(12, 40, 104, 2.5f))), WithAlpha(Cian, 0.75f));
            // The white ring comes last so that it covers the cut ends of the land and grid lines.
            c.Fill(Edge(globo, 4), Blanco);
        }));
        yield return ("hud_mochila", n => Icono(n, c =>
        {
            c.FillOutlined(Union(Box(26, 10, 76, 90, 22), Box(48, 94, 32, 20, 8)), Hex("#C8A46A"), Borde, 3);
            c.Fill(Edge(Box(54, 98, 20, 10, 4), 3), Borde);
            c.FillOutlined(Box(38, 22, 52, 36, 8), Shade(Hex("#C8A46A"), -0.2f), Borde, 2);
            c.Fill(Box(58, 50, 12, 14, 3), Ambar);
            c.Fill(Line(26, 72, 102, 72, 3), WithAlpha(Borde, 0.6f));
        }));
        yield return ("hud_correo", n => Icono(n, c =>
        {
            c.FillOutlined(Box(12, 26, 104, 76, 8), Blanco, Borde, 3);
            c.Fill(Union(Line(16, 96, 64, 58, 5), Line(64, 58, 112, 96, 5)), Acero);
            c.Fill(Union(Line(16, 32, 50, 62, 3), Line(112, 32, 78, 62, 3)), WithAlpha(Acero, 0.6f));
            c.FillOutlined(Circle(104, 96, 12), Ambar, Borde, 2);
        }));
        yield return ("hud_alianza", n => Icono(n, c =>
        {
            Escudo(c, Hex("#2A86D1"));
            // The chevrons must follow Escudo, which paints the whole shield body and would hide
            // them.
            c.Fill(Union(Line(42, 72, 64, 90, 8), Line(64, 90, 86, 72, 8)), Blanco);
            c.Fill(Union(Line(42, 50, 64, 68, 8), Line(64, 68, 86, 50, 8)), Oro);
        }));
        yield return ("hud_federacion", n => Icono(n, c =>
        {
            c.FillOutlined(Line(30, 10, 30, 118, 7), AceroClaro, Borde, 2);
            c.FillOutlined(Polygon(34, 112, 108, 100, 92, 82, 108, 62, 34, 62), Rojo, Borde, 3);
            Estrella(c, 62, 86, 13, Oro);
        }));
        yield return ("hud_oficiales", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(40, 120, 88, 120, 74, 82, 54, 82), Rojo, Borde, 2);
            // The medal's top reaches y 92 and the ribbon ends at 82, so painting the medal second
            // hides the ribbon's lower end.
            c.FillOutlined(Circle(64, 54, 38), Oro, Borde, 3);
            c.Fill(Edge(Circle(64, 54, 30), 3), Shade(Oro, -0.35f));
            Estrella(c, 64, 54, 20, Blanco);
        }));

        // Resources.
        yield return ("res_food", n => Icono(n, Trigo));
        yield return ("res_metal", n => Icono(n, c =>
        {
            var acero = Hex("#A9B6C6");
            c.FillOutlined(Polygon(10, 20, 62, 20, 54, 46, 18, 46), acero, Borde, 3);
            c.FillOutlined(Polygon(66, 20, 118, 20, 110, 46, 74, 46), acero, Borde, 3);
            c.FillOutlined(Polygon(38, 50, 90, 50, 82, 78, 46, 78), Shade(acero, 0.25f), Borde, 3);
            c.Fill(Union(Box(24, 40, 26, 3), Box(80, 40, 26, 3), Box(52, 72, 26, 3)), WithAlpha(Blanco, 0.7f));
        }));
        yield return ("res_fuel", n => Icono(n, c =>
        {
            // The triangle's base at y 56 is 34 to each side of the centre, and the circle is
            // about 35 wide there, so the base corners fall inside the circle and the drop's
            // outline has no notch.
            var gota = Union(Circle(64, 48, 36), Polygon(30, 56, 64, 120, 98, 56));
            c.FillOutlined(gota, Vertical(Ambar, Hex("#C4531A"), 12, 120), Borde, 3);
            c.Fill(Ellipse(50, 58, 8, 14), WithAlpha(Blanco, 0.55f));
        }));
        yield return ("res_alloy", n => Icono(n, c =>
        {
            // A hexagon with corners 54 from the centre: the side corners lie about 46 across (54
            // times 0.866) and 27 above or below 64, which gives 110 and 18, 91 and 37.
            var hex = Polygon(64, 118, 110, 91, 110, 37, 64, 10, 18, 37, 18, 91);
            c.FillOutlined(Subtract(hex, Circle(64, 64, 20)), Vertical(Hex("#7DE3F2"), Hex("#2C7E9E"), 10, 118), Borde, 3);
            c.Fill(Edge(Circle(64, 64, 20), 3), Borde);
            c.Fill(Polygon(64, 110, 102, 87, 96, 83, 64, 102), WithAlpha(Blanco, 0.5f));
        }));
        yield return ("res_energy", n => Icono(n, c =>
            c.FillOutlined(Polygon(74, 122, 28, 58, 60, 58, 48, 6, 100, 74, 68, 74), Vertical(Hex("#FFF07A"), Hex("#F2A516"), 6, 122), Borde, 3)));
        yield return ("res_diamonds", n => Icono(n, c => Gema(c, 64, 64, 54, Hex("#5FE4FF"))));
        // Battle power: two crossed blades with gold guards and pommels.
        yield return ("res_power", n => Icono(n, c =>
        {
            // Each pass draws a whole sword, so the second lies over the first. The second is the
            // mirror image about x 64: 30 becomes 98, 108 becomes 20, and g flips the offsets of
            // guard and pommel, putting the pommels at x 20 and 108.
            foreach (var lado in new[] { 0f, 1f })
            {
                float x0 = lado == 0 ? 30 : 98, x1 = lado == 0 ? 108 : 20, g = lado == 0 ? 1 : -1;
                c.FillOutlined(Line(x0, 30, x1, 108, 12), AceroClaro, Borde, 3);
                c.FillOutlined(Line(x0 - 10 * g, 48, x0 + 16 * g, 22, 9), Oro, Borde, 2);
                c.FillOutlined(Circle(x0 - 10 * g, 18, 8), Oro, Borde, 2);
            }
        }));

        // Login rows.
        yield return ("login_ico_invitado", n => Icono(n, c => Persona(c, Blanco)));
        yield return ("login_ico_sesion", n => Icono(n, c =>
        {
            c.FillOutlined(Subtract(Box(58, 14, 56, 100, 8), Box(66, 22, 40, 84, 4)), AceroClaro, Borde, 3);
            // Painted after the door frame, so the arrow crosses the left post, x 58 to 66, and
            // its tip at 84 ends in the opening.
            c.FillOutlined(Polygon(14, 56, 52, 56, 52, 40, 84, 64, 52, 88, 52, 72, 14, 72), Cian, Borde, 3);
        }));
        yield return ("login_ico_cuenta", n => Icono(n, c =>
        {
            Persona(c, Blanco);
            // The plus is one union, so the rim follows its outer contour and draws no line where
            // the bars cross. It fits beside the head because Persona stands left of centre.
            c.FillOutlined(Union(Box(84, 78, 36, 10, 3), Box(97, 65, 10, 36, 3)), Verde, Borde, 3);
        }));

        // Deal of the day.
        yield return ("oferta_icono_food", n => Icono(n, Trigo));
        yield return ("oferta_icono_farm_boost", n => Icono(n, c =>
        {
            Trigo(c);
            c.FillOutlined(Polygon(96, 124, 124, 94, 106, 94, 106, 66, 86, 66, 86, 94, 68, 94), Verde, Borde, 3);
        }));
        yield return ("oferta_icono_materials_chest", n => Icono(n, c =>
        {
            c.FillOutlined(Box(14, 16, 100, 62, 8), Hex("#8A5A2B"), Borde, 3);
            // The second box is as high as the lid's corner radius, 14, so it squares the two
            // lower corners and only the top ones stay round.
            c.FillOutlined(Union(Box(14, 74, 100, 30, 14), Box(14, 74, 100, 14)), Hex("#A8703A"), Borde, 3);
            // The straps run from y 16 to 104, across both chest and lid, so they have to come
            // after the two; the lock then goes over the straps.
            c.Fill(Union(Box(14, 70, 100, 8), Box(30, 16, 10, 88), Box(88, 16, 10, 88)), Oro);
            c.FillOutlined(Box(56, 56, 16, 22, 3), Oro, Borde, 2);
        }));
        yield return ("oferta_icono_speed_up", n => Icono(n, Reloj));
        yield return ("oferta_icono_peace_shield", n => Icono(n, c =>
        {
            Escudo(c, Hex("#2FA8C9"));
            c.Fill(Union(Line(64, 94, 64, 44, 8), Line(44, 74, 84, 74, 8)), Blanco);
        }));

        // Icon-table keys that screens ask for by name.
        yield return ("action_upgrade", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(64, 118, 112, 70, 86, 70, 64, 92, 42, 70, 16, 70), Verde, Borde, 3);
            // The same chevron as above, moved down by 44: its tip goes from 118 to 74.
            c.FillOutlined(Polygon(64, 74, 112, 26, 86, 26, 64, 48, 42, 26, 16, 26), Verde, Borde, 3);
        }));
        // The city's menu bubbles ask for "action_" + their lower-case name.
        yield return ("action_details", n => Icono(n, Informacion));
        // The mail box's header buttons: mark all read, delete the read ones.
        yield return ("action_info", n => Icono(n, Informacion));
        yield return ("action_delete", n => Icono(n, Papelera));
        yield return ("action_seeinfo", n => Icono(n, c =>
        {
            // The handle starts about 37 from the lens centre, inside the ring's band of 28 to 40,
            // so the ring painted next hides its end.
            c.FillOutlined(Line(80, 48, 112, 16, 14), Hex("#A8703A"), Borde, 3);
            c.FillOutlined(Subtract(Circle(54, 74, 40), Circle(54, 74, 28)), AceroClaro, Borde, 3);
            c.Fill(Circle(54, 74, 27), WithAlpha(Cian, 0.45f));
        }));
        yield return ("action_cityinfo", n => Icono(n, c =>
        {
            c.FillOutlined(Box(16, 12, 96, 60, 4), AceroClaro, Borde, 3);
            c.FillOutlined(Polygon(10, 70, 64, 116, 118, 70), Oro, Borde, 3);
            c.FillOutlined(Box(52, 12, 24, 36, 4), Hex("#1B2634"), Borde, 2);
            foreach (var x in new[] { 26f, 88f }) c.FillOutlined(Box(x, 40, 14, 16, 2), Cian, Borde, 2);
        }));
        yield return ("action_alert", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(64, 118, 118, 14, 10, 14), Ambar, Borde, 3);
            c.Fill(Line(64, 90, 64, 50, 12), Borde);
            c.Fill(Circle(64, 32, 8), Borde);
        }));
        yield return ("action_armyfleet", n => Icono(n, c =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The bands start at y 24, 54 and 84. Each is 16 high, which leaves 14 between
                // them, and the topmost one is gold.
                float y = 24 + i * 30;
                c.FillOutlined(Polygon(14, y, 64, y + 30, 114, y, 114, y + 16, 64, y + 46, 14, y + 16), i == 2 ? Oro : AceroClaro, Borde, 3);
            }
        }));
        yield return ("action_tech", n => Icono(n, c =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Eight spokes, 45 degrees apart, reach 50 from the centre. The disc of radius 36
                // painted afterwards hides their inner part, so only the ends remain as gear
                // teeth.
                float a = i * MathF.PI / 4;
                c.FillOutlined(Line(64, 64, 64 + 50 * MathF.Cos(a), 64 + 50 * MathF.Sin(a), 18), Cian, Borde, 3);
            }
            c.FillOutlined(Circle(64, 64, 36), Cian, Borde, 3);
            c.FillOutlined(Circle(64, 64, 14), Hex("#1B2634"), Borde, 2);
        }));
        yield return ("action_classic", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(22, 26, 32, 16, 110, 94, 114, 114, 94, 110), AceroClaro, Borde, 3);
            // The first blade mirrored about x 64, each x becoming 128 minus x. Change both
            // together or the pair becomes lopsided.
            c.FillOutlined(Polygon(106, 26, 96, 16, 18, 94, 14, 114, 34, 110), AceroClaro, Borde, 3);
            c.FillOutlined(Union(Line(14, 44, 44, 14, 10), Line(84, 14, 114, 44, 10)), Ambar, Borde, 2);
        }));
        yield return ("action_equipo", n => Icono(n, c =>
        {
            // The gold figure comes last in the list because the shoulders overlap, x 36 to 62 on
            // the left side, and it has to stand in front.
            foreach (var (x, tono) in new[] { (34f, AceroClaro), (94f, AceroClaro), (64f, Oro) })
            {
                c.FillOutlined(Circle(x, 80, 17), tono, Borde, 3);
                // The subtracted box removes what lies below y 0, so the shoulder ellipse ends
                // flat on the canvas's lower edge.
                c.FillOutlined(Subtract(Ellipse(x, 22, 28, 34), Box(0, -40, 128, 40)), tono, Borde, 3);
            }
        }));
        yield return ("action_dailyquest", n => Icono(n, c =>
        {
            c.FillOutlined(Box(22, 8, 84, 112, 8), Blanco, Borde, 3);
            for (int i = 0; i < 3; i++) c.Fill(Box(52, 82 - i * 28, 42, 8, 3), Gris);
            // The offsets step by 28 like the boxes above, so a tick lands beside each row: the
            // first spans y 80 to 94 next to a box at 82 to 90.
            for (int i = 0; i < 3; i++) c.Fill(Union(Line(32, 86 - i * 28, 38, 80 - i * 28, 5), Line(38, 80 - i * 28, 48, 94 - i * 28, 5)), Verde);
        }));
        yield return ("action_recruit", n => Icono(n, c =>
        {
            Persona(c, AceroClaro);
            c.FillOutlined(Union(Box(90, 56, 12, 44, 3), Box(74, 72, 44, 12, 3)), Verde, Borde, 2);
        }));
        yield return ("action_train", n => Icono(n, c =>
        {
            // The discs go from largest to smallest; in another order a larger one would cover
            // those inside it. The radii drop by 14, which makes rings of equal width.
            c.FillOutlined(Circle(64, 64, 54), Rojo, Borde, 3);
            c.Fill(Circle(64, 64, 40), Blanco);
            c.Fill(Circle(64, 64, 26), Rojo);
            c.Fill(Circle(64, 64, 12), Blanco);
        }));
        yield return ("action_community", n => Icono(n, c => Estrella(c, 64, 62, 54, Oro)));
        yield return ("action_close", n => Icono(n, c =>
            c.FillOutlined(Union(Line(26, 26, 102, 102, 20), Line(26, 102, 102, 26, 20)), Rojo, Borde, 3)));
        yield return ("mail_delete", n => Icono(n, Papelera));
        // The mail rows' icons, one per kind of mail.
        yield return ("mail_row_update", n => Icono(n, Informacion));
        yield return ("mail_row_reward", n => Icono(n, c => Gema(c, 64, 64, 50, Oro)));
        yield return ("mail_row_battle", n => Icono(n, c => Estrella(c, 64, 62, 54, Hex("#E0584A"))));
        yield return ("mail_row_welcome", n => Icono(n, c => Estrella(c, 64, 62, 54, Oro)));
        yield return ("mail_row_test_account", n => Icono(n, c => Persona(c, Blanco)));
        yield return ("attack", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(22, 26, 32, 16, 110, 94, 114, 114, 94, 110), AceroClaro, Borde, 3);
            c.FillOutlined(Union(Line(14, 44, 44, 14, 10), Line(14, 14, 26, 26, 9)), Ambar, Borde, 2);
            c.Fill(Line(40, 32, 104, 96, 2), WithAlpha(Blanco, 0.7f));
        }));
        yield return ("march_icon", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(10, 22, 72, 64, 10, 106, 30, 64), Cian, Borde, 3);
            // The notch of this arrowhead, at 72, 64, is exactly the tip of the first one, so the
            // two fit into each other.
            c.FillOutlined(Polygon(52, 22, 118, 64, 52, 106, 72, 64), Blanco, Borde, 3);
        }));
        yield return ("march_gather", n => Icono(n, c =>
        {
            c.FillOutlined(Line(30, 16, 90, 100, 9), Hex("#A8703A"), Borde, 2);
            // Subtracting a lower, slightly smaller ellipse leaves a crescent, the pick's head. It
            // is painted over the handle, whose upper end it meets.
            c.FillOutlined(Subtract(Ellipse(86, 100, 46, 20), Ellipse(84, 86, 44, 18)), AceroClaro, Borde, 3);
            Gema(c, 34, 40, 20, Hex("#7DE3F2"));
        }));
        yield return ("convoy_load", n => Icono(n, c =>
        {
            c.FillOutlined(Box(8, 34, 74, 58, 6), Hex("#6F87A3"), Borde, 3);
            c.FillOutlined(Polygon(82, 34, 120, 34, 120, 66, 106, 86, 82, 86), AceroClaro, Borde, 3);
            c.Fill(Polygon(90, 66, 104, 66, 112, 78, 90, 78), Cian);
            // The wheels reach up to y 44 while the body starts at 34, so they are painted after
            // it to overlap its lower edge.
            foreach (var x in new[] { 30f, 96f }) { c.FillOutlined(Circle(x, 30, 14), Hex("#1B2634"), Borde, 2); c.Fill(Circle(x, 30, 5), AceroClaro); }
            c.Fill(Box(18, 70, 54, 6, 2), Ambar);
        }));
        yield return ("troop_preview", n => Icono(n, c =>
        {
            // The dome is cut at y 56 and the brim spans 50 to 64, so they overlap and merge into
            // one outline. The helmet runs from 50 to 112, the same range its gradient uses.
            var casco = Union(Subtract(Circle(64, 62, 50), Box(0, 0, 128, 56)), Box(8, 50, 112, 14, 6));
            c.FillOutlined(casco, Vertical(Hex("#7E9A5E"), Hex("#3E5230"), 50, 112), Borde, 3);
            c.Fill(Box(30, 66, 68, 8, 3), WithAlpha(Borde, 0.5f));
            c.Fill(Polygon(56, 98, 72, 98, 64, 110), Oro);
            c.FillOutlined(Box(40, 22, 48, 24, 8), Hex("#C9A27A"), Borde, 2);
        }));
    }

    /// <summary>
    /// Every call gets its own canvas, so drawings share no pixels. The sprite is made without the
    /// nine-slice border that the stretchable panels pass to ToSprite.
    /// </summary>
    static Sprite Icono(string nombre, Action<PixelCanvas> dibujar)
    {
        var c = new PixelCanvas(128, 128);
        dibujar(c);
        return c.ToSprite(nombre);
    }

    /// <summary>
    /// A cut gem scaled by r: a is half the width of the flat top and t the height of that top
    /// above y. For r 54 at 64, 64 the girdle lies near y 70, the top near 94 and the point at 10.
    /// The rim stays 3 whatever the size, so small gems look heavier.
    /// </summary>
    static void Gema(PixelCanvas c, float x, float y, float r, Color tono)
    {
        float a = r * 0.62f, t = r * 0.55f;
        c.FillOutlined(Polygon(x - r, y + t * 0.2f, x - a, y + t, x + a, y + t, x + r, y + t * 0.2f, x, y - r), tono, Borde, 3);
        // The lighter crown and middle facet are painted over the full silhouette, and the girdle
        // line follows them so that it stays visible where they meet.
        c.Fill(Polygon(x - r, y + t * 0.2f, x - a, y + t, x + a, y + t, x + r, y + t * 0.2f), Shade(tono, 0.45f));
        c.Fill(Polygon(x - a * 0.4f, y + t * 0.2f, x + a * 0.4f, y + t * 0.2f, x, y - r), Shade(tono, 0.25f));
        c.Fill(Line(x - r + 2, y + t * 0.2f, x + r - 2, y + t * 0.2f, 1.5f), WithAlpha(Borde, 0.45f));
    }

    /// <summary>
    /// Fills a fixed area, x 20 to 108 and y 8 to 122, so callers add their emblem afterwards. The
    /// tone is lightened at the top and darkened at the bottom; the inner line comes from the
    /// outline shrunk by 6.
    /// </summary>
    static void Escudo(PixelCanvas c, Color tono)
    {
        var escudo = Polygon(64, 8, 108, 40, 108, 110, 64, 122, 20, 110, 20, 40);
        c.FillOutlined(escudo, Vertical(Shade(tono, 0.2f), Shade(tono, -0.35f), 8, 122), Borde, 3);
        c.Fill(Edge(Grow(escudo, -6), 3), WithAlpha(Blanco, 0.55f));
    }

    /// <summary>
    /// Ten corners, 36 degrees apart, alternate between radius r and 0.42 r, starting straight up.
    /// With r 54 at 64, 62 the first is 64, 116 and the second about 50.7, 80.3.
    /// </summary>
    static void Estrella(PixelCanvas c, float x, float y, float r, Color tono)
    {
        // Holds x and y in turn, two floats for each of the ten corners, the order Polygon takes.
        var p = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float ang = MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.42f;
            p[2 * i] = x + rr * MathF.Cos(ang);
            p[2 * i + 1] = y + rr * MathF.Sin(ang);
        }
        c.FillOutlined(Polygon(p), tono, Borde, 2);
    }

    /// <summary>
    /// Centred on x 56 rather than 64, which leaves room on the right for the plus signs some
    /// callers add. The band across the face stays cyan whatever the tone.
    /// </summary>
    static void Persona(PixelCanvas c, Color tono)
    {
        c.FillOutlined(Circle(56, 86, 24), tono, Borde, 3);
        c.FillOutlined(Subtract(Ellipse(56, 22, 44, 40), Box(0, -40, 128, 40)), tono, Borde, 3);
        c.Fill(Box(40, 80, 32, 8, 3), Cian);
    }

    /// <summary>An "i" in a blue disc.</summary>
    static void Informacion(PixelCanvas c)
    {
        // The dot at y 92 sits above the stem, which ends at 74, because y grows upwards.
        c.FillOutlined(Circle(64, 64, 54), Azul, Borde, 3);
        c.Fill(Box(56, 22, 16, 52, 5), Blanco);
        c.Fill(Circle(64, 92, 9), Blanco);
    }

    /// <summary>A red bin with its lid.</summary>
    static void Papelera(PixelCanvas c)
    {
        // The bin narrows from 72 wide at the top to 56 at the base. Lid and knob come after it,
        // and the knob starts at y 102, inside the lid's 92 to 104, so no gap shows.
        c.FillOutlined(Polygon(28, 88, 100, 88, 92, 10, 36, 10), Rojo, Borde, 3);
        c.FillOutlined(Box(20, 92, 88, 12, 4), Rojo, Borde, 3);
        c.FillOutlined(Box(50, 102, 28, 12, 4), Rojo, Borde, 3);
        for (int i = 0; i < 3; i++) c.Fill(Line(48 + i * 16, 24, 48 + i * 16, 76, 5), WithAlpha(Borde, 0.5f));
    }

    static void Trigo(PixelCanvas c)
    {
        // The gradient is tied to canvas heights 20 to 120, not to each grain, so one fill shades
        // the whole ear from light at the top to dark below.
        var oro = Vertical(Hex("#FFE08A"), Hex("#D29A2C"), 20, 120);
        c.FillOutlined(Line(64, 8, 64, 104, 6), Hex("#B8862E"), Borde, 2);
        for (int i = 0; i < 4; i++)
        {
            // Rows stand at y 44, 62, 80 and 98. A grain is 34 high and the step is 18, so each
            // row overlaps the one below it.
            float y = 44 + i * 18;
            c.FillOutlined(Ellipse(50, y, 11, 17), oro, Borde, 2.5f);
            c.FillOutlined(Ellipse(78, y, 11, 17), oro, Borde, 2.5f);
        }
        // The tip grain starts at y 98 and hides the stalk's end at 104.
        c.FillOutlined(Ellipse(64, 112, 9, 14), oro, Borde, 2.5f);
    }

    static void Reloj(PixelCanvas c)
    {
        c.FillOutlined(Circle(64, 60, 50), Blanco, Borde, 3);
        c.Fill(Edge(Circle(64, 60, 50), 6), Ambar);
        c.FillOutlined(Box(54, 108, 20, 14, 4), Ambar, Borde, 2);
        // The longer hand points straight up with length 34, the other is about 27 long. The red
        // pin follows to cover the joint.
        c.Fill(Union(Line(64, 60, 64, 94, 7), Line(64, 60, 88, 48, 7)), Borde);
        c.Fill(Circle(64, 60, 6), Rojo);
    }
}
