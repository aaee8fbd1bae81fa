using Engine;
using XOL.Network;

/// <summary>The wave plan of a campaign battle: its records and the reader of the "siege_start" reply.</summary>
public sealed partial class AsedioPreview
{
    /// <summary>One wave: its enemy groups, in order.</summary>
    public sealed class Oleada
    {
        public int waveIndex;
        public List<EnemigoOleada> enemigos = [];
        public int earlyBonus;
    }

    /// <summary>A group of one enemy type on one lane.</summary>
    public sealed class EnemigoOleada
    {
        public string type = "";
        public int count;
        public string lane = "center";
    }

    /// <summary>The stats of one enemy type.</summary>
    public sealed class EnemigoData
    {
        public string type = "";
        public int baseHP = 45;
        public float speed = 1.5f;
        public int damage = 1;
    }

    /// <summary>The boss of the last stage.</summary>
    public sealed class JefeData
    {
        public string type = "brute";
        public string name = "Bruto";
        public float health = 9000f;
        public string kind = "brute";
        public AtaqueJefe? attack;
    }

    /// <summary>The boss's attack.</summary>
    public sealed class AtaqueJefe
    {
        public string kind = "", unit = "";
        public float cooldown, duration;
        public int count, percent;
        public int damage = 1;
    }

    /// <summary>A collected bonus orb: its id and how long it lasts.</summary>
    public sealed record MejoraRecogida(string id, float duracion);

    /// <summary>
    /// Reads a "siege_start" reply into the campaign fields. False for a reply that is not a JSON object (its
    /// fields stay as they were); members that are absent take their defaults.
    /// </summary>
    public bool ParseCampaña(string? texto)
    {
        var leido = ReplyReader.TryRead(texto, Envelope.BodyOrRoot, Leer, Tag + "ParseCampaña", out var fallo);
        if (!leido)
        {
            Log.Warning(Tag + "plan ilegible: " + fallo.Message);
            return false;
        }
        Log.Info(Tag + "campaña " + sessionIdCampaña + " — " + wavesCampaña!.Count + " oleadas, jefe " + (jefeData?.type ?? "sin jefe") + ", muro " + muroMax);
        return true;
    }

    void Leer(JNode b)
    {
        var session = b["sessionId"];
        sessionIdCampaña = session.IsMissing ? "" : session.AsString;

        wavesCampaña = [];
        var waves = b["waves"];
        if (waves.IsArray)
            foreach (var w in waves.Items)
            {
                var oleada = new Oleada { waveIndex = w["waveIndex"].AsInt, earlyBonus = w["earlyBonus"].AsInt };
                var grupos = w["enemies"];
                if (grupos.IsArray)
                    foreach (var g in grupos.Items)
                        oleada.enemigos.Add(new EnemigoOleada
                        {
                            type = Texto(g["type"], ""), count = g["count"].AsInt, lane = Texto(g["lane"], "center"),
                        });
                wavesCampaña.Add(oleada);
            }

        jefeData = null;
        var boss = b["boss"];
        if (boss.IsPresent)
        {
            jefeData = new JefeData
            {
                type = Texto(boss["type"], "brute"),
                name = Texto(boss["name"], "Bruto"),
                health = boss["health"].IsPresent ? boss["health"].AsFloat : 9000f,
                kind = Texto(boss["kind"], "brute"),
            };
            var a = boss["attack"];
            if (a.IsPresent)
                jefeData.attack = new AtaqueJefe
                {
                    kind = Texto(a["kind"], ""), unit = Texto(a["unit"], ""),
                    cooldown = a["cooldown"].AsFloat, duration = a["duration"].AsFloat,
                    count = a["count"].AsInt, percent = a["percent"].AsInt,
                    damage = a["damage"].IsPresent ? a["damage"].AsInt : 1,
                };
        }

        enemigosData = [];
        var enemies = b["enemies"];
        if (enemies.IsObject)
            foreach (var (type, e) in enemies)
                enemigosData.Add(new EnemigoData
                {
                    type = type,
                    baseHP = e["baseHP"].IsPresent ? e["baseHP"].AsInt : 45,
                    speed = e["speed"].IsPresent ? e["speed"].AsFloat : 1.5f,
                    damage = e["damage"].IsPresent ? e["damage"].AsInt : 1,
                });

        var fuerza = b["playerStrengths"];
        if (fuerza.IsPresent && fuerza["gateHP"].IsPresent) muroMax = fuerza["gateHP"].AsInt;
    }

    static string Texto(JNode n, string porDefecto) => n.IsPresent ? n.AsString : porDefecto;
}
