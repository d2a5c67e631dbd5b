using Engine;

namespace Marlow;

/// <summary>
/// The characters, in roster order, each a block template: a storey of its own look with a body, a collider and
/// a block component that is switched off on the template. The first three are free; the others are bought and
/// carry the names of the save record's unlock entries ("1", "2", …).
/// </summary>
public static class Roster
{
    public sealed record Entry(string Name, int Price, int Hearts, bool Free, BlockLook Look);

    private static readonly Color32 Dark = new(50, 44, 70);

    public static readonly Entry[] Entries =
    {
        new("Zephyr", 0, 3, true, new BlockLook("Zephyr", new(244, 162, 97), new(231, 111, 81), new(190, 230, 255), new(255, 224, 189), 0, 0)),
        new("Maple", 0, 3, true, new BlockLook("Maple", new(233, 196, 106), new(180, 110, 60), new(200, 236, 255), new(255, 230, 200), 1, 1)),
        new("Nimbus", 0, 2, true, new BlockLook("Nimbus", new(168, 218, 220), new(69, 123, 157), new(241, 250, 238), new(255, 236, 214), 2, 0)),
        new("1", 100, 3, false, new BlockLook("1", new(144, 190, 109), new(67, 170, 139), new(230, 255, 240), new(255, 226, 196), 0, 1)),
        new("2", 250, 4, false, new BlockLook("2", new(239, 131, 166), new(181, 23, 158), new(255, 230, 245), new(255, 232, 214), 1, 0)),
        new("3", 500, 3, false, new BlockLook("3", new(120, 150, 230), new(58, 80, 190), new(220, 235, 255), new(255, 228, 205), 2, 1)),
        new("4", 800, 4, false, new BlockLook("4", new(250, 210, 90), new(240, 140, 0), new(255, 250, 220), new(255, 224, 189), 3, 0)),
        new("5", 1200, 5, false, new BlockLook("5", new(200, 200, 210), new(90, 90, 110), new(255, 240, 170), new(245, 222, 200), 0, 0)),
        new("6", 1800, 4, false, new BlockLook("6", new(160, 110, 200), new(106, 76, 147), new(240, 225, 255), new(255, 230, 210), 1, 1)),
        new("7", 2500, 5, false, new BlockLook("7", new(90, 200, 190), new(20, 130, 130), new(225, 255, 250), new(255, 236, 214), 2, 0)),
        new("8", 3500, 5, false, new BlockLook("8", new(70, 70, 90), new(255, 196, 0), new(255, 220, 120), Dark, 3, 1)),
        new("9", 5000, 5, false, new BlockLook("9", new(255, 240, 245), new(230, 57, 70), new(255, 215, 0), new(255, 226, 196), 0, 0)),
    };

    /// <summary>
    /// The names the carousel shows, in roster order. The bought characters' own names are the save record's entry
    /// names ("1", "2", …), which mean nothing to a player.
    /// </summary>
    private static readonly string[] DisplayNames =
    {
        "ZEPHYR", "MAPLE", "NIMBUS", "FERN", "ROSA", "COBALT", "SUNNY", "SLATE", "PLUM", "LAGOON", "NIGHT OWL", "CHERRY",
    };

    /// <summary>What the player calls the character at <paramref name="index"/> in the roster.</summary>
    public static string DisplayName(int index) =>
        index >= 0 && index < DisplayNames.Length ? DisplayNames[index] : (index >= 0 && index < Entries.Length ? Entries[index].Name.ToUpperInvariant() : "");

    private static SceneObject[]? templates;

    /// <summary>The block templates, made once per process (every round reloads the scene; the roster stays).</summary>
    public static IReadOnlyList<SceneObject> Templates => templates ??= Entries.Select(CreateTemplate).ToArray();

    // Pure painting, the characters side by side on the cores; a reader while it is under way waits for it.
    private static readonly Lazy<Texture2D[]> BlockArtLazy = new(static () =>
    {
        var art = new Texture2D[Entries.Length];
        Parallel.For(0, art.Length, i => art[i] = BlockArt.Paint(Entries[i].Look));
        return art;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Each character's block texture, in roster order, painted once (ahead, on other threads, by the host's warm-up).</summary>
    internal static IReadOnlyList<Texture2D> BlockArtwork => BlockArtLazy.Value;

    private static SceneObject CreateTemplate(Entry entry, int index)
    {
        var t = SceneObject.CreateTemplate("Character " + entry.Name);
        t.Tag = "Player";
        var character = t.AddComponent<Character>();
        character.characterSequenceNumber = index;
        character.characterName = entry.Name;
        character.Price = entry.Price;
        character.Heart = entry.Hearts;
        character.isFree = entry.Free;

        var renderer = t.AddComponent<MeshRenderer>();
        renderer.Mesh = BlockMesh;
        renderer.SharedMaterial = new Material(Color.White, BlockArtwork[index]) { Name = "block " + entry.Name };

        var body = t.AddComponent<Rigidbody>();
        body.Mass = 1;
        body.UseGravity = false;
        t.AddComponent<BoxCollider>();
        t.AddComponent<CubeController>().Enabled = false;
        t.AddComponent<WeldStrength>();
        return t;
    }

    private static Mesh? blockMesh;

    /// <summary>One unit box for every block: the object's scale gives it its size.</summary>
    public static Mesh BlockMesh => blockMesh ??= Meshes.Box(System.Numerics.Vector3.One, BlockArt.Faces);
}
