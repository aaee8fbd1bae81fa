using System.Globalization;
using Engine;
using XOL.Core;
using XOL.UI;

/// <summary>
/// The battle's own screen, drawn with the immediate GUI in units of a hundredth of the screen height: the crack,
/// flash and banner overlays, the campaign, mission or test HUD, and the result panel once the battle has ended.
/// It runs whatever the time scale, and changes the battle only through its buttons.
/// </summary>
public sealed partial class AsedioPreview
{
    /// <summary>A font size in pixels: the nearest whole number, halves to even.</summary>
    public static int Tamano(float pixeles) => (int)MathF.Round(pixeles, MidpointRounding.ToEven);

    /// <summary>Where bar row <paramref name="fila"/> (from 0) stands on a screen of <paramref name="w"/> × 100·<paramref name="b"/>.</summary>
    public static Rect FilaBarra(float w, float b, int fila) => new(0.04f * w, 10.3f * b + 3.8f * b * fila, 0.92f * w, 3.2f * b);

    protected override void OnGui() => Hud.Pintar();

    /// <summary>The campaign or mission HUD, then the result panel once the battle has ended.</summary>
    public void PintarMision() => Hud.PintarMision();

    /// <summary>One bar: a dark box, the filled part in <paramref name="color"/>, and its label over the whole box.</summary>
    public void Barra(Rect r, float parte, Color color, string texto, GuiStyle estilo) => HudParte.Barra(r, parte, color, texto, estilo);

    /// <summary>The battle's screen: its font and styles, the banner, and the drawing of the HUD and the result panel.</summary>
    public sealed class HudParte
    {
        readonly AsedioPreview batalla;

        internal HudParte(AsedioPreview batalla) => this.batalla = batalla;

        /// <summary>The banner's text and the battle-clock time it goes.</summary>
        public string m_aviso = "";
        public float m_avisoHasta;

        static readonly Color FondoBarra = new(0.02f, 0.05f, 0.1f, 0.8f);
        static readonly Color ColorOleada = new(0.95f, 0.62f, 0.15f);
        static readonly Color ColorMisionBarra = new(0.4f, 0.95f, 0.45f);
        static readonly Color ColorMuro = new(0.2f, 0.65f, 0.95f);
        static readonly Color ColorJefe = new(0.85f, 0.2f, 0.15f);

        /// <summary>The HUD's font; the skin's own when it is missing.</summary>
        public Font? letra;
        bool letraBuscada;

        /// <summary>The styles of one screen height, made again when the height or the font changes.</summary>
        sealed record Estilos(float Alto, Font? Letra, GuiStyle Cuerpo, GuiStyle Titulo, GuiStyle Boton, GuiStyle BotonResultado, GuiStyle Pista,
            GuiStyle Victoria, GuiStyle Derrota, GuiStyle Aviso, GuiStyle Prueba, GuiStyle PistaPrueba, GuiStyle BotonPrueba);

        /// <summary>The test HUD's line and what it was made from (remade only when the rate or the count changes).</summary>
        string? lineaPrueba;
        float fpsLinea;
        int enemigosLinea;

        Estilos? estilos;

        /// <summary>The drawing entry: overlays first, then the HUD of the battle's kind.</summary>
        internal void Pintar()
        {
            float w = Screen.Width, h = Screen.Height;
            var reloj = Time.Now;
            var pantalla = new Rect(0, 0, w, h);

            var antes = Gui.Color;
            if (reloj < batalla.Jefe.m_grietasHasta && batalla.Jefe.m_texturaGrietas != null)
            {
                Gui.Color = new Color(1f, 1f, 1f, Math.Clamp((batalla.Jefe.m_grietasHasta - reloj) * 0.5f, 0f, 1f));
                Gui.DrawTexture(pantalla, batalla.Jefe.m_texturaGrietas);
                Gui.Color = antes;
            }
            if (reloj < batalla.Jefe.m_flashHasta)
            {
                Gui.Color = new Color(0.85f, 0.95f, 1f, 0.62f * Math.Clamp((batalla.Jefe.m_flashHasta - reloj) / 0.28f, 0f, 1f));
                Gui.DrawTexture(pantalla, Gui.WhiteTexture);
                Gui.Color = antes;
            }
            if (reloj < m_avisoHasta && !string.IsNullOrEmpty(m_aviso))
                Gui.Label(new Rect(0.05f * w, 0.2f * h, 0.9f * w, 0.1f * h), m_aviso, EstilosDe(h).Aviso);

            if (batalla.mision != null || batalla.enCampaña) PintarMision();
            else PintarPrueba(w, h);
        }

        Estilos EstilosDe(float h)
        {
            if (estilos is { } e && e.Alto == h && ReferenceEquals(e.Letra, letra)) return e;
            var b = h / 100f;
            var cuerpo = new GuiStyle(Gui.Skin.Label)
            {
                FontSize = Tamano(2.1f * b), Bold = true, Alignment = GuiAlignment.MiddleCenter, Font = letra, TextColor = Color.White,
            };
            var titulo = new GuiStyle(cuerpo) { FontSize = Tamano(2.2f * b), Alignment = GuiAlignment.MiddleLeft, WordWrap = false, Clipping = GuiClipping.Overflow };
            var boton = new GuiStyle(Gui.Skin.Button) { FontSize = Tamano(2.2f * b), Bold = true, Font = letra };
            var cabecera = new GuiStyle(cuerpo) { WordWrap = false, Clipping = GuiClipping.Overflow };
            var prueba = new GuiStyle(Gui.Skin.Label) { FontSize = Tamano(0.02f * h), Bold = true, TextColor = Color.White };
            return estilos = new Estilos(h, letra, cuerpo, titulo, boton,
                new GuiStyle(boton) { FontSize = Tamano(2.8f * b) },
                new GuiStyle(cuerpo) { FontSize = Tamano(2.4f * b), WordWrap = true },
                new GuiStyle(cabecera) { FontSize = Tamano(6f * b), TextColor = new Color(1f, 0.82f, 0.3f) },
                new GuiStyle(cabecera) { FontSize = Tamano(4.2f * b), TextColor = new Color(1f, 0.35f, 0.3f) },
                new GuiStyle(Gui.Skin.Label)
                {
                    FontSize = Tamano(0.032f * h), Alignment = GuiAlignment.MiddleCenter, Bold = true, WordWrap = true, TextColor = new Color(1f, 0.48f, 0.18f),
                },
                prueba,
                new GuiStyle(prueba) { Alignment = GuiAlignment.MiddleCenter, FontSize = Tamano(0.024f * h), WordWrap = true },
                new GuiStyle(Gui.Skin.Button) { FontSize = Tamano(0.02f * h) });
        }

        /// <summary>The campaign or mission HUD, then the result panel once the battle has ended.</summary>
        public void PintarMision()
        {
            float w = Screen.Width, h = Screen.Height, b = h / 100f;
            if (letra == null && !letraBuscada)
            {
                letraBuscada = true;
                letra = ZeqKitV3.Fuente();
            }
            var e = EstilosDe(h);

            var titulo = batalla.mision != null ? Loc.T("siege.mission.title", batalla.mision.id) + " · " + Loc.T(batalla.mision.nombre ?? "") : Loc.T("siege.campaign.title");
            Gui.Label(new Rect(0.04f * w, 5.5f * b, 0.66f * w, 4f * b), titulo, e.Titulo);
            if (batalla.fin == Desenlace.EnCurso && Gui.Button(new Rect(0.74f * w, 5.5f * b, 0.22f * w, 4f * b), Loc.T("siege.exit"), e.Boton))
            {
                // Leaving a running battle ends nothing: no result, no progress, no screen.
                Destroy(batalla.SceneObject);
                return;
            }

            PintarBarras(w, b, e.Cuerpo);

            if (batalla.fin == Desenlace.EnCurso)
            {
                if (!batalla.Defensas.haApuntado) Gui.Label(new Rect(0.08f * w, 0.57f * h, 0.84f * w, 0.09f * h), Loc.T("siege.aim_hint"), e.Pista);
                return;
            }
            PintarResultado(w, h, b, e);
        }

        void PintarBarras(float w, float b, GuiStyle cuerpo)
        {
            var fila = 0;
            if (batalla.mision != null)
            {
                if (batalla.mision.jefe && batalla.Jefe.jefe != null)
                    BarraJefe(FilaBarra(w, b, fila++), b, Loc.T("siege.hud.boss", VidaVisible(batalla.Jefe.jefe)), cuerpo);
                else
                    Barra(FilaBarra(w, b, fila++), batalla.bajas / (float)Math.Max(1, batalla.mision.bajas), ColorOleada, Loc.T("siege.hud.kills", batalla.bajas, batalla.mision.bajas), cuerpo);
                Barra(FilaBarra(w, b, fila), batalla.muro / (float)Math.Max(1, batalla.mision.muro), ColorMuro, Loc.T("siege.hud.wall", batalla.muro, batalla.mision.muro), cuerpo);
                return;
            }
            if (batalla.wavesCampaña == null) return; // still waiting for the plan

            if (!batalla.Oleadas.m_jefeDespertado)
            {
                var total = batalla.wavesCampaña.Count;
                var actual = batalla.Oleadas.m_oleadaActual < 0 ? 1 : Math.Min(batalla.Oleadas.m_oleadaActual + 1, total);
                var previstos = 0;
                foreach (var o in batalla.wavesCampaña)
                    foreach (var g in o.enemigos) previstos += g.count;
                Barra(FilaBarra(w, b, fila++), batalla.Oleadas.m_enemigosActivos / (float)Math.Max(1, previstos), ColorOleada,
                    Loc.T("siege.hud.wave", actual, total) + " · " + Loc.T("siege.hud.waveAlive", batalla.Oleadas.m_enemigosActivos), cuerpo);
            }
            if (batalla.m_misionActiva)
            {
                var progreso = Math.Clamp(batalla.bajas - batalla.m_misionBajasInicio, 0, MisionBajasObjetivo);
                var segundos = (int)MathF.Ceiling(Math.Max(0f, batalla.m_misionFin - Time.Now));
                Barra(FilaBarra(w, b, fila++), progreso / (float)MisionBajasObjetivo, ColorMisionBarra,
                    Loc.T("siege.hud.mission", MisionBajasObjetivo, progreso, MisionBajasObjetivo, segundos), cuerpo);
            }
            var maximo = MuroMaximoCampaña;
            Barra(FilaBarra(w, b, fila++), batalla.muro / (float)maximo, ColorMuro, Loc.T("siege.hud.wall", batalla.muro, maximo), cuerpo);
            if (batalla.Oleadas.m_jefeDespertado && batalla.Jefe.jefe?.t != null && batalla.Jefe.jefe.t.SceneObject.ActiveInHierarchy)
                BarraJefe(FilaBarra(w, b, fila), b, (batalla.jefeData?.name ?? "El Bruto") + ": " + VidaVisible(batalla.Jefe.jefe), cuerpo);
        }

        /// <summary>The wall a campaign battle measures against: the plan's gate health, or the wall it started with.</summary>
        int MuroMaximoCampaña => batalla.muroMax > 0 ? batalla.muroMax : MuroInicial;

        static int VidaVisible(Enemigo e) => Math.Max(0, (int)MathF.Ceiling(e.vida));

        /// <summary>A boss bar, with the boss's portrait in a square at its left when there is one.</summary>
        void BarraJefe(Rect r, float b, string texto, GuiStyle estilo)
        {
            var parte = batalla.Jefe.jefe!.vidaMax > 0 ? batalla.Jefe.jefe.vida / batalla.Jefe.jefe.vidaMax : 0f;
            if (batalla.Jefe.retratoJefe != null)
            {
                var lado = 3.2f * b;
                var antes = Gui.Color;
                Gui.Color = FondoBarra;
                Gui.DrawTexture(new Rect(r.x, r.y, lado, lado), Gui.WhiteTexture);
                Gui.Color = antes;
                Gui.DrawTexture(new Rect(r.x + 2, r.y + 2, lado - 4, lado - 4), batalla.Jefe.retratoJefe.Texture, ScaleMode.ScaleAndCrop);
                Gui.Color = antes;
                var corrido = lado + 0.8f * b;
                r = new Rect(r.x + corrido, r.y, r.width - corrido, r.height);
            }
            Barra(r, parte, ColorJefe, texto, estilo);
        }

        /// <summary>One bar: a dark box, the filled part in <paramref name="color"/>, and its label over the whole box.</summary>
        public static void Barra(Rect r, float parte, Color color, string texto, GuiStyle estilo)
        {
            var antes = Gui.Color;
            Gui.Color = FondoBarra;
            Gui.DrawTexture(r, Gui.WhiteTexture);
            Gui.Color = color;
            Gui.DrawTexture(new Rect(r.x + 3, r.y + 3, (r.width - 6) * Math.Clamp(float.IsNaN(parte) ? 0f : parte, 0f, 1f), r.height - 6), Gui.WhiteTexture);
            Gui.Color = antes;
            Gui.Label(r, texto, estilo);
        }

        void PintarResultado(float w, float h, float b, Estilos e)
        {
            var antes = Gui.Color;
            Gui.Color = new Color(0f, 0.02f, 0.06f, 0.82f);
            Gui.DrawTexture(new Rect(0, 0, w, h), Gui.WhiteTexture);
            Gui.Color = antes;

            var victoria = batalla.fin == Desenlace.Victoria;
            Gui.Label(new Rect(0, 0.3f * h, w, 9f * b), Loc.T(victoria ? "siege.victory" : "siege.defeat"), victoria ? e.Victoria : e.Derrota);
            Gui.Label(new Rect(0.08f * w, 0.4f * h, 0.84f * w, 5f * b), Loc.T("siege.result", batalla.bajas, batalla.muro), e.Cuerpo);

            if (Gui.Button(new Rect(0.18f * w, 0.5f * h, 0.64f * w, 7f * b), Loc.T(Siguiente() ? "siege.next" : "siege.retry"), e.BotonResultado))
            {
                PulsarPrimero();
                return;
            }
            if (Gui.Button(new Rect(0.18f * w, 0.5f * h + 8.5f * b, 0.64f * w, 7f * b), Loc.T("siege.exit"), e.BotonResultado))
                PulsarSalir();
        }

        /// <summary>The result panel offers the next battle: a won campaign siege, or a won mission that has a next one.</summary>
        bool Siguiente() => batalla.fin == Desenlace.Victoria && (batalla.enCampaña || batalla.mision != null && Misiones().Exists(m => m.id == batalla.mision.id + 1));

        void PulsarPrimero()
        {
            if (batalla.enCampaña && batalla.fin == Desenlace.Victoria) PulsarSalir();
            else if (batalla.enCampaña) OpenForSiege(batalla.siegeIdCampaña ?? ""); // replaces this battle by a new wait for the same siege
            else AbrirMision(Siguiente() ? batalla.mision!.id + 1 : batalla.mision!.id);
        }

        void PulsarSalir()
        {
            Destroy(batalla.SceneObject);
            if (batalla.enCampaña) AsedioCampañaScreen.Abrir();
        }

        void PintarPrueba(float w, float h)
        {
            var e = EstilosDe(h);
            if (lineaPrueba == null || BitConverter.SingleToInt32Bits(batalla.fps) != BitConverter.SingleToInt32Bits(fpsLinea) || batalla.Oleadas.enemigos.Count != enemigosLinea)
            {
                (fpsLinea, enemigosLinea) = (batalla.fps, batalla.Oleadas.enemigos.Count);
                lineaPrueba = "ASEDIO (prueba)" + "  " + batalla.fps.ToString("0", CultureInfo.InvariantCulture) + " fps  ·  " + batalla.Oleadas.enemigos.Count + " enemigos";
            }
            Gui.Label(new Rect(20, 0.03f * h, w, 80), lineaPrueba, e.Prueba);
            if (!batalla.Defensas.haApuntado)
                Gui.Label(new Rect(0.08f * w, 0.57f * h, 0.84f * w, 0.09f * h), Loc.T("siege.aim_hint"), e.PistaPrueba);
            if (Gui.Button(new Rect(w - 260, 0.06f * h, 240, 90), "Cerrar", e.BotonPrueba))
                Destroy(batalla.SceneObject);
        }
    }
}
