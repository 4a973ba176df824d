/*
 * Builds a complete scene for the tile game and returns it with its components wired together.
 * Build resets the static state, creates the camera and the GameScene root, then fills the fields
 * of the GmMng_ on that root: score digits, lamp, queue, next number, board, start control and
 * sounds. BuildBoard works in two passes, first creating the tiles and then linking neighbours,
 * since a link needs both objects. Positions are in world units and art is in pixels, at 100
 * pixels to the unit. Display layers the parts by order: panels at -1, faces at 0, and digits,
 * lamp and covers at 1.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Presentation;

namespace Quindle.Scenes;

/// <summary>
/// Builds the tile-board game's scene: a 7 by 5 board whose player-only tiles (those the
/// computer never picks) are drawn in a quieter face, the score, the lamp, the
/// computer's queue and the player's next number, and a start control.
/// </summary>
public static class TileScene
{
    /// <summary>
    /// The board is row-major: a tile's index is row * Columns + column. The candidate list handed
    /// to BuildBoard uses these indices too, so changing Columns moves what each index means.
    /// </summary>
    public const int Columns = 7;
    public const int Rows = 5;
    /// <summary>
    /// In world units, while TileSize is in pixels: 0.84 less 0.76 leaves a gap of 0.08 between
    /// tiles.
    /// </summary>
    public const float Pitch = 0.84f;
    private const float TileSize = 76;
    /// <summary>
    /// The four heights are balanced against the panel sizes. The board panel is 4.44 high, so it
    /// reaches from 1.77 down to -2.67, between the queue panel's lower edge at 1.92 and the start
    /// button's top at -3.05.
    /// </summary>
    private const float BoardY = -0.45f;
    private const float HeaderY = 3.45f;
    private const float QueueY = 2.35f;
    private const float StartY = -3.3f;
    private const int InitialBpm = 90;

    /// <summary>Slots of a tile's neighbour links: 0 up and 3 down, 1 left and 2 right.</summary>
    private static readonly (int Row, int Col)[] Directions = { (-1, 0), (0, -1), (0, 1), (1, 0) };

    public static Scene Build(EngineServices services)
    {
        // Values such as GmMng_.Score are static and outlive a scene, so the reset comes before
        // any object of the new scene is made.
        GameStatics.Reset();
        var scene = new Scene(services);

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Position = new Vector3(0, 0, -10);
        cameraObj.AddComponent(new Camera { Background = Palette.Background });
        cameraObj.AddComponent<CameraSetting>();

        // StateDump finds the game by this exact name and then looks for GmMng_ on the object, so
        // renaming it would empty the dump's game section.
        var root = scene.CreateObject("GameScene");
        var gm = root.AddComponent<GmMng_>();
        gm.BPM = InitialBpm;
        // One array of plain digits is shared by the score, the queue and the next number;
        // TileFaces copies it before changing any entry.
        var digits = Art.Digits();
        var words = TextTable.Of(scene);
        gm.TileNums = digits;

        Display(root, "Wordmark", Art.Wordmark(), 0, 4.35f);

        // Score and lamp.
        var score = root.AddChild("Score");
        score.Position = new Vector3(-1.1f, HeaderY, 0);
        Display(score, "Panel", Art.Panel("tiles.panel.score", 390, 96), 0, 0, -1);
        Display(score, "Label", Art.Label(words[TextId.Score], 120), -1.25f, 0);
        gm.ScrDigs = new SpriteDisplay[5];
        // Index 0 is the rightmost digit, at 1.35, and each later index sits 0.36 further left,
        // ending at -0.09 for index 4.
        for (int i = 0; i < 5; i++) gm.ScrDigs[i] = Display(score, $"Dig{i}", digits[0], 1.35f - i * 0.36f, 0);

        var metro = root.AddChild("Metronome");
        metro.Position = new Vector3(2.15f, HeaderY, 0);
        Display(metro, "Panel", Art.Panel("tiles.panel.lamp", 190, 96), 0, 0, -1);
        Display(metro, "LampSocket", Art.LampSocket(), 0, 0);
        // Entry 0 is the colour the lamp starts with, assigned just below.
        gm.RhythmColor = new[] { Palette.PadEdge, Palette.Numbers[0], Palette.Numbers[2] };
        // The lamp art is white so that the tint shows as the colour itself; order 1 puts it over
        // the socket.
        gm.RhythmObj = Display(metro, "Lamp", WhiteLamp(), 0, 0, 1);
        gm.RhythmObj.Color = gm.RhythmColor[0];

        // The computer's queue: five slots, the middle three show 1, 2, 3 while still to come.
        var queue = root.AddChild("Queue");
        queue.Position = new Vector3(-1.1f, QueueY, 0);
        Display(queue, "Panel", Art.Panel("tiles.panel.queue", 390, 86), 0, 0, -1);
        Display(queue, "Label", Art.Label(words[TextId.TileCpu], 90), -1.5f, 0);
        // The game's fields take arrays of digits, so each slot gets an array of one.
        var q = new SpriteDisplay[5][];
        for (int k = 0; k < 5; k++)
        {
            // The slots run from -0.75 to 1.05, which leaves the panel's left part to the label.
            float x = -0.75f + k * 0.45f;
            Display(queue, $"Slot{k}", Slot(), x, 0);
            q[k] = new[] { Display(queue, $"New{k + 1}Dig", digits[0], x, 0, 1) };
        }
        (gm.New1stDig, gm.New2ndDig, gm.New3rdDig, gm.New4thDig, gm.New5thDig) = (q[0], q[1], q[2], q[3], q[4]);

        var next = root.AddChild("Next");
        next.Position = new Vector3(2.15f, QueueY, 0);
        Display(next, "Panel", Art.Panel("tiles.panel.next", 190, 86), 0, 0, -1);
        Display(next, "Label", Art.Label(words[TextId.TilePlayer], 80), -0.45f, 0);
        Display(next, "Slot", Slot(), 0.45f, 0);
        // Next1stDig and Next2ndDig lie at the same point and order over the single slot.
        gm.Next1stDig = new[] { Display(next, "Next1stDig", digits[0], 0.45f, 0, 1) };
        gm.Next2ndDig = new[] { Display(next, "Next2ndDig", digits[0], 0.45f, 0, 1) };

        // The indices come from gm.tile, so the component must exist before the board is built.
        gm.Tiles = BuildBoard(root, gm.tile, digits);
        // The entries start out null, and StateDump reports a null one as number 0.
        gm.TileMngs = new TileMng[gm.Tiles.Length];

        var btn = root.AddChild("StartBtn");
        btn.Position = new Vector3(0, StartY, 0);
        // Matches the 220 by 50 pixel button art at 100 pixels to the unit; change both together.
        btn.AddComponent(new BoxCollider2D { Size = new Vector2(2.2f, 0.5f) });
        Display(btn, "Base", Button(words[TextId.Start], false), 0, 0);
        var start = btn.AddComponent<TileStartBtn>();
        start.Game = gm;
        // The lit cover has the base's size and place and lies one order above it, so showing it
        // hides the base without moving anything.
        start.OnObj = Display(btn, "Cover", Button(words[TextId.Start], true), 0, 0, 1);
        start.OnObj.Visible = false;

        var sound = root.AddChild("Sound");
        gm.gmSound = sound.AddComponent<GmSound>();
        gm.gmSound.ClickSound[0] = sound.AddChild("ClickAccent").AddComponent(new AudioSource { Clip = ClickSynth.Accent() });
        gm.gmSound.ClickSound[1] = sound.AddChild("ClickTick").AddComponent(new AudioSource { Clip = ClickSynth.Tick(), Volume = 0.8f });
        return scene;
    }

    private static SceneObject[] BuildBoard(SceneObject root, int[] candidates, Sprite[] digits)
    {
        var board = root.AddChild("Board");
        board.Position = new Vector3(0, BoardY, 0);
        // In pixels: 7 * 84 + 24 = 612 wide and 5 * 84 + 24 = 444 high.
        Display(board, "Panel", Art.Panel("tiles.panel.board", Columns * Pitch * 100 + 24, Rows * Pitch * 100 + 24, 26), 0, 0, -1);
        var nums = TileFaces(digits);
        var open = TileBase("tiles.base.cpu", Palette.PadTop, Palette.PadBottom, Palette.PadEdge);
        var own = TileBase("tiles.base.own", Palette.Darker(Palette.PadTop, 0.8f), Palette.Darker(Palette.PadBottom, 0.8f), Palette.Start.WithAlpha(0.55f));
        int n = Columns * Rows;
        var objs = new SceneObject[n];
        var mngs = new TileMng[n];
        for (int i = 0; i < n; i++)
        {
            int row = i / Columns, col = i % Columns;
            var obj = board.AddChild($"Tile{i}");
            // Centres the grid on the board, with row 0 at the top. Tile 9 is row 1, column 2,
            // which gives x = (2 - 3) * 0.84 = -0.84 and y = (2 - 1) * 0.84 = 0.84.
            obj.Position = new Vector3((col - (Columns - 1) / 2f) * Pitch, ((Rows - 1) / 2f - row) * Pitch, 0);
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(TileSize / 100f, TileSize / 100f) });
            var t = obj.AddComponent<TileMng>();
            t.GameScene = root;
            t.Nums = nums;
            Display(obj, "Base", candidates.Contains(i) ? open : own, 0, 0);
            // The ones digit starts right of centre: creation moves it 0.16 left, onto the centre.
            var ones = Display(obj, "Dig0", nums[0], 0.16f, 0, 1);
            // The tens digit has no sprite yet, so a fresh tile shows a single digit.
            var tens = Display(obj, "Dig1", null, -0.2f, 0, 1);
            t.Dig0 = ones.GameObject;
            t.Digs = new[] { ones, tens };
            objs[i] = obj;
            mngs[i] = t;
        }
        // Straight, symmetric links: slot d and slot 3 - d run opposite ways along one axis.
        for (int i = 0; i < n; i++)
        {
            int row = i / Columns, col = i % Columns;
            for (int d = 0; d < 4; d++)
            {
                int r = row + Directions[d].Row, c = col + Directions[d].Col;
                // The column test stops links from wrapping round. Tile 6 ends row 0, and without
                // the test its right neighbour would come out as index 7, the first tile of row 1.
                // Slots that point off the board are left untouched.
                if (r < 0 || r >= Rows || c < 0 || c >= Columns) continue;
                mngs[i].Tiles[d] = objs[r * Columns + c];
            }
        }
        return objs;
    }

    private static Sprite Make(string id, float w, float h, Func<SpriteArt, SpriteArt> draw) => new(id, w, h, draw(new SpriteArt()));

    /// <summary>
    /// The darker shape is drawn first and 2 pixels lower, so it shows as a thin lower edge under
    /// the gradient face.
    /// </summary>
    private static Sprite TileBase(string id, Color top, Color bottom, Color edge) => Make(id, TileSize, TileSize, a => a
        .RoundRect(2, 4, TileSize - 4, TileSize - 5, 16, Palette.Darker(bottom, 0.7f))
        .RoundRect(2, 2, TileSize - 4, TileSize - 5, 16, top, bottom)
        .RoundRectOutline(2, 2, TileSize - 4, TileSize - 5, 16, 1.5f, edge));

    /// <summary>[1] to [3] numbered faces in the numbers' colours; the other digits plain.</summary>
    private static Sprite[] TileFaces(Sprite[] digits)
    {
        // A shallow copy: replacing entries 1 to 3 here leaves the shared array with its plain
        // digits.
        var faces = (Sprite[])digits.Clone();
        for (int n = 1; n <= 3; n++)
            faces[n] = Art.NumberedTile($"tiles.face{n}", n, TileSize, 16, 46, depth: 2);
        return faces;
    }

    /// <summary>A white lamp the beat tints.</summary>
    private static Sprite WhiteLamp() => Make("tiles.lamp", 96, 96, a => a
        .Glow(48, 48, 46, Color.White.WithAlpha(0.6f))
        .Circle(48, 48, 22, Color.White));

    private static Sprite Slot() => Make("tiles.slot", 40, 60, a => a
        .RoundRect(0, 0, 40, 60, 10, Palette.PadBottom)
        .RoundRectOutline(0, 0, 40, 60, 10, 1.5f, Palette.PadEdge));

    /// <summary>
    /// The two faces swap colours: lit is filled with the start colour, and unlit uses it for the
    /// outline and the text.
    /// </summary>
    private static Sprite Button(string label, bool lit) => Make($"tiles.start.{(lit ? "lit" : "base")}", 220, 50, a => lit
        ? a.RoundRect(0, 0, 220, 50, 25, Palette.Start).Text(label, 110, 25, 26, Palette.Background, true, 3)
        : a.RoundRect(0, 0, 220, 50, 25, Palette.Panel).RoundRectOutline(0, 0, 220, 50, 25, 2.5f, Palette.Start)
            .Text(label, 110, 25, 26, Palette.Start, true, 3));

    /// <summary>
    /// A null sprite is accepted, as the tens digit of a tile shows.
    /// </summary>
    private static SpriteDisplay Display(SceneObject parent, string name, Sprite sprite, float x, float y, int order = 0)
    {
        var obj = parent.AddChild(name);
        obj.Position = new Vector3(x, y, 0);
        return obj.AddComponent(new SpriteDisplay { Sprite = sprite, OrderInLayer = order });
    }
}
