using System.Collections;
using System.Numerics;
using Engine;
using XOL.Core;

/// <summary>
/// The nest-jumper: near the wall it jumps on the light turrets and at the screen once, then stands before the wall
/// and plays one random set piece every 9 to 15 s.
/// </summary>
public sealed partial class AsedioPreview
{
    /// <summary>The boss type that jumps instead of walking into the wall.</summary>
    public const string TipoNidificador = "nidificador";

    /// <summary>How near the wall line the nest-jumper comes before its first jumps.</summary>
    public const float ZSaltoNidificador = 11.5f;

    /// <summary>The first sequence: up to two turrets knocked down, the screen cracked, the boss before the wall.</summary>
    public IEnumerator SecuenciaNidificador() => Jefe.SecuenciaNidificador();

    /// <summary>One set piece by lot; the turrets' one only while a light turret stands.</summary>
    public IEnumerator EventoNidificadorRandom() => Jefe.EventoNidificadorRandom();

    /// <summary>
    /// Moves the boss along an arc from <paramref name="desde"/> to <paramref name="hasta"/>, <paramref name="altura"/> above
    /// the straight line at its middle, in world or battle-root coordinates; it ends exactly on the landing point.
    /// </summary>
    public IEnumerator SaltarNidificadorA(Vector3 desde, Vector3 hasta, float duracion, float altura, bool mundo) => Jefe.SaltarNidificadorA(desde, hasta, duracion, altura, mundo);

    /// <summary>Ends a sequence or set piece: the boss stands where it was left, arms at rest, the next piece in 9 to 15 s.</summary>
    public void FinEventoNidificador() => Jefe.FinEventoNidificador();

    public sealed partial class JefeParte
    {
        /// <summary>The first jump sequence has started (once per battle).</summary>
        public bool m_saltoNidificadorHecho;
        /// <summary>A jump sequence or set piece is running: the loop neither moves nor tests the boss, nor starts another.</summary>
        public bool m_saltandoNidificador;
        /// <summary>Battle clock of the next set piece; none until the first sequence has ended.</summary>
        public float m_proximoEventoNidificador = float.PositiveInfinity;

        /// <summary>The first sequence: up to two turrets knocked down, the screen cracked, the boss before the wall.</summary>
        public IEnumerator SecuenciaNidificador()
        {
            if (!HayJefe) yield break;
            batalla.sonido?.Rugido();
            batalla.Aviso(Loc.T("siege.nid_jumps"), 2.5f);
            var objetivos = DefensasAuto();
            int saltos = Math.Min(objetivos.Count, 2);
            // The landings keep the boss's height, so it stands at the height it had before the jumps.
            var desde = jefe!.t!.LocalPosition;
            yield return TumbarDefensas(objetivos, saltos, desde, DerriboPrimero, true);
            batalla.Aviso(Loc.T("siege.nid_glass"), 2.5f);
            if (batalla.camara != null && HayJefe)
            {
                yield return SaltarNidificadorA(jefe.t!.Position, AnteLaCamara(), 0.65f, 3f, true);
                RomperVidrio();
                batalla.sonido?.Rugido();
                Impacto();
                yield return new WaitSeconds(0.85f);
            }
            else
                RomperVidrio();
            PonerJefe(new Vector3(0, desde.Y, 4f));
            FinEventoNidificador();
        }

        /// <summary>One set piece by lot; the turrets' one only while a light turret stands.</summary>
        public IEnumerator EventoNidificadorRandom()
        {
            int r = Rng.Range(0, 3);
            var pieza = r switch
            {
                1 => EventoPunetazo(),
                2 => EventoPantalla(),
                _ => HayDefensasAuto() ? EventoCanones() : Rng.Value < 0.5f ? EventoPunetazo() : EventoPantalla(),
            };
            yield return pieza;
        }

        /// <summary>
        /// Moves the boss along an arc from <paramref name="desde"/> to <paramref name="hasta"/>, <paramref name="altura"/> above
        /// the straight line at its middle, in world or battle-root coordinates; it ends exactly on the landing point.
        /// </summary>
        public IEnumerator SaltarNidificadorA(Vector3 desde, Vector3 hasta, float duracion, float altura, bool mundo)
        {
            if (!HayJefe) yield break;
            var t = 0f;
            while (true)
            {
                if (t >= duracion)
                {
                    if (HayJefe) Situar(hasta, mundo);
                    yield break;
                }
                if (!HayJefe) yield break;
                t += Time.Delta;
                var k = Math.Clamp(t / duracion, 0f, 1f);
                Situar(desde + (hasta - desde) * k + Vector3.UnitY * (MathF.Sin(k * MathF.PI) * altura), mundo);
                yield return null;
            }
        }

        void Situar(Vector3 p, bool mundo)
        {
            if (mundo) jefe!.t!.Position = p;
            else jefe!.t!.LocalPosition = p;
        }

        /// <summary>Ends a sequence or set piece: the boss stands where it was left, arms at rest, the next piece in 9 to 15 s.</summary>
        public void FinEventoNidificador()
        {
            if (HayJefe) jefe!.velocidad = 0;
            AnimarBrazos(0);
            m_saltandoNidificador = false;
            m_proximoEventoNidificador = Time.Now + Rng.Range(9f, 15f);
        }
    }
}
