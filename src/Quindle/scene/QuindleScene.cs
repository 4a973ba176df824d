/*
 * Assembles the whole scene and returns it wired. Build clears the game's static state, then
 * creates the shared managers, the game screen, the title and help, the overlays and the UI, and
 * connects them as soon as both ends exist. BuildGame makes the play screen through StatPanel,
 * BuildGrid and GameButton, all of which place sprites with Display, and ends with the effects.
 * Spread comes last because it finds finished objects by name. Object names therefore act as keys:
 * FeelScene and Spread look several of them up.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Notices;
using Quindle.Points;
using Quindle.Presentation;
using Quindle.Shell;
using Quindle.StandIns;
using Quindle.Title;

namespace Quindle.Scenes;

/// <summary>
/// Builds the app's one scene in code: every object, its components, sprites and layout (6.4
/// world units across, portrait), and every wiring an editor would set: the pads' neighbour
/// links, button names, digit displays and sprite arrays.
/// </summary>
public static class QuindleScene
{
    /// <summary>
    /// Centre to centre in world units. Five pads span 4 x 1.06 + 0.98 = 5.22 of the 6.4 available.
    /// </summary>
    public const float PadPitch = 1.06f;
    /// <summary>
    /// Also the height of the board message, which keeps it centred on the grid.
    /// </summary>
    public const float GridCenterY = -0.62f;
    private const float StatsY = 3.42f;
    private const float MetronomeY = 2.52f;
    private const float ButtonsY = -3.78f;
    /// <summary>The stat panels' size in design pixels; with this pitch the gaps between them and to the edges are all 25.</summary>
    public const float StatPanelWidth = 180, StatPanelHeight = 92;
    /// <summary>
    /// Centre to centre: 205 - 180 leaves 25 pixels between panels, and 320 - 205 - 90 leaves 25 at
    /// each edge.
    /// </summary>
    private const float StatPitch = 2.05f;
    /// <summary>
    /// The lamp's glow reaches 0.48 further left, to -2.93, just inside the strip's edge at -2.95.
    /// </summary>
    private const float LampX = -2.45f;
    /// <summary>The metronome strip spans the three stat panels.</summary>
    private const float StripWidth = 3 * StatPanelWidth + 2 * (StatPitch * 100 - StatPanelWidth);

    /// <summary>Slots of a pad's neighbour links: 0 up and 3 down, 1 left and 2 right.</summary>
    private static readonly (int Row, int Col)[] Directions = { (-1, 0), (0, -1), (0, 1), (1, 0) };

    /// <summary>
    /// Fills in Review, GameServices and ShareSheet on the given services only where they are null,
    /// so a caller that supplies its own keeps it.
    /// </summary>
    public static Scene Build(EngineServices services)
    {
        // Must come first: statics set further down, such as ZelvoSDK.CallbackScript, would be
        // wiped by a later reset.
        GameStatics.Reset();
        var scene = new Scene(services);

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Position = new Vector3(0, 0, -10);
        cameraObj.AddComponent(new Camera { Background = Palette.Background });
        cameraObj.AddComponent<CameraSetting>();

        var common = scene.CreateObject("Common");
        // Far above the board message's 10 and the curtain's 30, so the shared layer stays over
        // both.
        common.SortingOrderOverride = 100;
        var cmnMng = common.AddComponent<CmnMng>();
        common.AddComponent<DataMng>();
        cmnMng.ga = common.AddComponent<GaAnalytics>();
        // Spans the full width of the scene but starts disabled; nothing in this class turns it
        // on.
        common.AddComponent(new BoxCollider2D { Size = new Vector2(6.4f, 20f), Enabled = false });
        scene.CreateObject("MaxMng").AddComponent<MaxMng>();
        AdViews.Build(scene);

        // The title root; its menu sits over the game screen between games.
        var title = scene.CreateObject("CmnScene");
        // Comes before the title's contents because TitleScene.Build needs the board text made
        // here. The title object is still empty at this point, and BuildGame only keeps a
        // reference to it.
        var gm = BuildGame(scene, title);
        var help = TitleScene.BuildHelp(scene, null);
        var sceneMng = TitleScene.Build(title, help, gm.BoardText);
        sceneMng.dataMng = common.GetComponent<DataMng>();
        // The shell sits below the title: what it tells the title is wired here.
        sceneMng.dataMng.IconsChosen = () =>
        {
            // The flag is set before the call so that IconBtnCtr runs with it on, and it stays set
            // even when there is no SceneMng to call.
            SceneMng.iconFlag = true;
            SceneMng.mng?.IconBtnCtr();
        };
        // SceneMng.mng is read when the action runs, not now, and a null one makes it do nothing.
        cmnMng.NoAdsForGood = () => SceneMng.mng?.NoAdsCtr();
        help.GetComponent<HelpMng>().sceneMng = sceneMng;
        (cmnMng.StartCover, cmnMng.StartCoverLogo) = TitleScene.BuildStartCover(scene);
        // The title was created empty, so this path can be found only after TitleScene.Build has
        // filled it.
        cmnMng.ZelvoBtn = title.Find("TitlePanel/ZelvoBtn");

        var velmora = VelmoraScene.Build(scene);
        if (services.Review == null) services.Review = VelmoraScene.BuildReviewDialog(scene);
        // The right-hand side runs only for a null service, so no leaderboard objects are created
        // when one was supplied.
        services.GameServices ??= ShellOverlays.BuildLeaderboard(scene);
        services.ShareSheet ??= ShellOverlays.BuildShareSheet(scene);

        var ui = scene.CreateObject("UI");
        var canvas = ui.AddComponent<Canvas>();
        ui.AddComponent<CanvasScaler>();
        ui.AddComponent(new RectTransform().Stretch());
        var uiMng = ui.AddComponent<UiMng>();
        uiMng.VelmoraObject = velmora.GameObject;
        // Goes through uiMng.VelmoraObject on each call, so it follows a later change of that
        // field and does nothing once it is null.
        uiMng.VelmoraInit = () => uiMng.VelmoraObject?.GetComponent<Velmora>()?.Init();
        uiMng.WebviewInit = () => Velmora.webviewMng?.Init();
        velmora.uiMng = uiMng;
        uiMng.Cnvs = canvas;

        cmnMng.ZelvoSdk = ZelvoScene.Build(scene);
        // Its named calls go to the common manager; starting the service sets this again.
        ZelvoSDK.CallbackScript = cmnMng;
        ZelvoModalScene.Build(scene, cmnMng);
        // Needs the game and help objects complete, as it looks their children up by name.
        Spread(scene, gm.GameObject, help);
        return scene;
    }

    /// <summary>
    /// On a window taller than 2:3 the top strip rises and the game buttons drop by this share of
    /// the extra height, so the rest goes between them and the grid, not into empty bands.
    /// </summary>
    public const float EdgeShare = 0.3f;

    /// <summary>
    /// Registers the objects that move on a tall window. A positive share moves an object up and a
    /// negative one down. The names must match those given in BuildGame, StatPanel and TitleScene;
    /// the null-forgiving marks check nothing at run time.
    /// </summary>
    private static void Spread(Scene scene, SceneObject game, SceneObject help)
    {
        var spread = scene.CreateObject("TallSpread").AddComponent<TallSpread>();
        foreach (var name in new[] { "Wordmark", "Score", "Tempo", "Best", "Metronome" }) spread.Add(game.Find(name)!, EdgeShare);
        spread.Add(game.Find("StartBtn")!, -EdgeShare).Add(game.Find("StopBtn")!, -EdgeShare);
        // The help page: its title and button like the game's, the four pages evenly between.
        spread.Add(help.Find("Title")!, EdgeShare).Add(help.Find("BackBtn")!, -EdgeShare);
        // Gives the pages 0.18, 0.06, -0.06 and -0.18. With the title at 0.3 and the button at
        // -0.3, neighbours are all 0.12 apart, so the extra height is shared evenly.
        for (int i = 0; i < 4; i++) spread.Add(help.Find($"Page{i}")!, EdgeShare * (1.5f - i) / 2.5f);
    }

    /// <summary>
    /// Creates the play screen and fills in GmMng's fields. The title is only stored, so it may
    /// still be empty.
    /// </summary>
    private static GmMng BuildGame(Scene scene, SceneObject title)
    {
        var root = scene.CreateObject("GameScene");
        var gm = root.AddComponent<GmMng>();
        // One set serves the three stat panels and GmMng.DisplayNums, which the effects use too.
        var digits = Art.Digits();
        var words = TextTable.Of(scene);
        gm.CmnScene = title;
        gm.DisplayNums = digits;

        // Score, tempo and best.
        gm.ScrDigs = StatPanel(root, "Score", words[TextId.Score], -StatPitch, digits);
        // The quoted name is a lookup key for FeelScene and Spread and stays fixed; only the
        // caption comes from the text table.
        gm.BPMDigs = StatPanel(root, "Tempo", words[TextId.Tempo], 0f, digits);
        gm.BestDigs = StatPanel(root, "Best", words[TextId.Best], StatPitch, digits);

        // The metronome strip: lamp, beat chips with their half-beat markers, whose turn.
        var metro = root.AddChild("Metronome");
        metro.Position = new Vector3(0, MetronomeY, 0);
        Display(metro, "Panel", Art.Panel("panel.metronome", StripWidth, 86, 22), 0, 0, -1);
        Display(metro, "LampSocket", Art.LampSocket(), LampX, 0);
        gm.RhythmColor = new[] { Art.Lamp(0), Art.Lamp(1), Art.Lamp(2) };
        gm.RhythmObj = metro.AddChild("Lamp");
        gm.RhythmObj.Position = new Vector3(LampX, 0, 0);
        // Starts fully transparent but active, so raising the alpha is enough to show it.
        gm.RhythmRender = gm.RhythmObj.AddComponent(new SpriteDisplay { Sprite = gm.RhythmColor[0], Later = gm.RhythmColor, Color = Color.White.WithAlpha(0), OrderInLayer = 1 });

        gm.PadRhythm = new SceneObject[3];
        // Two markers a beat: the left one at the beat's index, the right one 3 further on, so
        // beat 1 owns entries 1 and 4.
        gm.ClapObj = new SpriteDisplay[6];
        for (int beat = 0; beat < 3; beat++)
        {
            // Gives -1.55, -0.80 and -0.05: chips 62 pixels wide with 13 between them.
            float x = -1.55f + beat * 0.75f;
            Display(metro, $"BeatSlot{beat}", Art.BeatChip(beat, lit: false), x, 0.08f);
            // Lies over the dim chip, which stays in place and shows whenever this one is hidden.
            // It starts both transparent and inactive, so showing it means undoing both.
            var chip = Display(metro, $"Beat{beat}", Art.BeatChip(beat, lit: true), x, 0.08f, 1);
            chip.Color = Color.White.WithAlpha(0);
            chip.GameObject.SetActive(false);
            gm.PadRhythm[beat] = chip.GameObject;
            Display(metro, $"MarkerSlot{beat}", Art.MarkerSlot(), x, -0.27f);
            gm.ClapObj[beat] = Display(metro, $"Marker{beat}", Art.Marker(beat), x - 0.17f, -0.27f, 1);
            gm.ClapObj[beat + 3] = Display(metro, $"Marker{beat + 3}", Art.Marker(beat), x + 0.17f, -0.27f, 1);
            gm.ClapObj[beat].Visible = gm.ClapObj[beat + 3].Visible = false;
        }
        // Index 0 is the computer's turn and 1 the player's.
        gm.TurnName = new[]
        {
            Art.Turn(words[TextId.TurnCpu], Palette.Muted, filled: false),
            Art.Turn(words[TextId.TurnPlayer], Palette.Text, filled: true),
        };
        // Has no sprite yet, so no turn is shown until one of the two is assigned.
        gm.TurnObj = Display(metro, "Turn", null, 1.85f, 0);
        gm.TurnObj.Later = gm.TurnName;

        gm.Pads = BuildGrid(root);

        Display(root, "Wordmark", Art.Wordmark(), 0, 4.3f);
        var board = Display(root, "BoardText", null, 0, GridCenterY);
        // The pads' effects in FeelScene use orders up to 9, so 10 keeps the message above them.
        board.GameObject.SortingOrderOverride = 10;
        gm.BoardText = board;
        // The position is what tells the messages apart: 0 ready, 1 game over, 2 new best, 3
        // stopped. Add new ones at the end.
        gm.Messages = new[]
        {
            Art.Board("board.ready", words[TextId.ReadyTitle], words[TextId.ReadyLine], Palette.Numbers[1]),
            Art.Board("board.over", words[TextId.GameOverTitle], words[TextId.GameOverLine], Palette.Numbers[0]),
            Art.Board("board.best", words[TextId.NewBestTitle], words[TextId.NewBestLine], Palette.Numbers[2]),
            Art.Board("board.stopped", words[TextId.StoppedTitle], words[TextId.StoppedLine], Palette.Muted),
        };
        board.Later = gm.Messages;

        // With centres at -1.3 and 1.3 and a width of 2.2, the two buttons stand 0.4 apart.
        gm.PlayBtnCvr = GameButton(root, gm, "StartBtn", words[TextId.Start], Palette.Start, -1.3f);
        gm.StopBtnCvr = GameButton(root, gm, "StopBtn", words[TextId.Stop], Palette.Stop, 1.3f);

        var sound = root.AddChild("Sound");
        gm.gmSound = sound.AddComponent<GmSound>();
        // Index 0 is the accent and 1 the tick. The array is not created here, so GmSound must
        // already hold one with room for both.
        gm.gmSound.ClickSound[0] = sound.AddChild("ClickAccent").AddComponent(new AudioSource { Clip = ClickSynth.Accent() });
        gm.gmSound.ClickSound[1] = sound.AddChild("ClickTick").AddComponent(new AudioSource { Clip = ClickSynth.Tick(), Volume = 0.8f });
        // Stays last: it reads the stat panels, their digits, the board text and the pads from gm
        // and the root.
        FeelScene.Build(gm);
        return gm;
    }

    /// <summary>
    /// Makes a caption over three digit displays, enough for values up to 999, and returns the
    /// displays for GmMng to update.
    /// </summary>
    private static SpriteDisplay[] StatPanel(SceneObject root, string name, string label, float x, Sprite[] digits)
    {
        var panel = root.AddChild(name);
        panel.Position = new Vector3(x, StatsY, 0);
        Display(panel, "Panel", Art.Panel($"panel.{name}", StatPanelWidth, StatPanelHeight), 0, 0, -1);
        Display(panel, "Label", Art.Label(label), 0, 0.26f);
        var digs = new SpriteDisplay[3];
        for (int i = 0; i < 3; i++)
            digs[i] = Display(panel, $"Dig{i}", digits[0], 0, -0.12f);
        // The digits were all created at x = 0; this call is what spreads them out.
        StatFigure.Centre(digs);
        return digs;
    }

    /// <summary>
    /// Works in two passes, first creating the pads, then linking them, because a pad's right and
    /// lower neighbours do not exist yet when it is made.
    /// </summary>
    private static SceneObject[] BuildGrid(SceneObject root)
    {
        var grid = root.AddChild("Grid");
        grid.Position = new Vector3(0, GridCenterY, 0);
        var numbers = Art.PadNumbers();
        var baseArt = Art.PadBase();
        var dot = Art.PadDot();
        var cover = Art.PadCover();
        var objs = new SceneObject[25];
        var mngs = new PadMng[25];
        for (int i = 0; i < 25; i++)
        {
            // Pads are numbered row by row from the top left: pad 7 is row 1, column 2.
            int row = i / 5, col = i % 5;
            var obj = grid.AddChild($"Pad{i}");
            // Rows count downwards while y grows upwards, hence 2 - row. Pad 0 lands at (-2.12,
            // 2.12) and pad 12 at the grid's centre.
            obj.Position = new Vector3((col - 2) * PadPitch, (2 - row) * PadPitch, 0);
            var pad = obj.AddComponent<PadMng>();
            // Covers the pad's own size only, so the 0.08 gaps between pads belong to none of
            // them.
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(Art.PadSize / 100f, Art.PadSize / 100f) });
            pad.GameScene = root;
            pad.PadNums = numbers;
            pad.PadRhythm = new[] { Display(obj, "Base", baseArt, 0, 0, 0), Display(obj, "Dot", dot, 0, 0, 1) };
            pad.PadCvr = Display(obj, "Cover", cover, 0, 0, 2);
            // Starts on the empty face. Orders 0 to 3 stack base, dot, cover and number; FeelScene
            // fits its glow at 2 and its ring at 4 around them.
            pad.PadDig = Display(obj, "Number", numbers[0], 0, 0, 3);
            pad.PadDig.Later = numbers;
            objs[i] = obj;
            mngs[i] = pad;
        }
        // Straight, symmetric links: slot d and slot 3 - d run opposite ways along one axis.
        for (int i = 0; i < 25; i++)
        {
            int row = i / 5, col = i % 5;
            for (int d = 0; d < 4; d++)
            {
                // Pad 7 in slot 3 gives row 2, column 2, which is pad 12; pad 12 in slot 0 leads
                // back to 7. LineRule relies on this pairing to find the far side of a placed 2.
                int r = row + Directions[d].Row, c = col + Directions[d].Col;
                // Leaves the slot unassigned at an edge. Without the column check, pad 4's right
                // neighbour would work out as 0 * 5 + 5, the first pad of the next row.
                if (r is < 0 or > 4 || c is < 0 or > 4) continue;
                mngs[i].Pads[d] = objs[r * 5 + c];
                mngs[i].padMngs[d] = mngs[r * 5 + c];
            }
        }
        return objs;
    }

    /// <summary>
    /// Returns the lit cover, the same display the button's GmMenu holds as OnObj, so GmMng and the
    /// menu both act on one object.
    /// </summary>
    private static SpriteDisplay GameButton(SceneObject root, GmMng gm, string name, string label, Color color, float x)
    {
        var btn = root.AddChild(name);
        btn.Position = new Vector3(x, ButtonsY, 0);
        // Matches the 220 by 74 pixels of Art.Button, so the whole drawn button takes the press.
        btn.AddComponent(new BoxCollider2D { Size = new Vector2(2.2f, 0.74f) });
        var menu = btn.AddComponent<GmMenu>();
        Display(btn, "Base", Art.Button(label, color, lit: false), 0, 0);
        var cover = Display(btn, "Cover", Art.Button(label, color, lit: true), 0, 0, 1);
        cover.Visible = false;
        menu.GameScene = gm.GameObject;
        menu.OnObj = cover;
        return cover;
    }

    /// <summary>
    /// Adds a named child holding one sprite. The position is relative to the parent, in world
    /// units, and a null sprite is passed where the picture is chosen later.
    /// </summary>
    private static SpriteDisplay Display(SceneObject parent, string name, Sprite sprite, float x, float y, int order = 0)
    {
        var obj = parent.AddChild(name);
        obj.Position = new Vector3(x, y, 0);
        return obj.AddComponent(new SpriteDisplay { Sprite = sprite, OrderInLayer = order });
    }
}
