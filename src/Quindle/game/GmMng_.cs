using System.Collections;
using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Game;

/// <summary>
/// The tile-board game: the same beat in groups of three and the same turns as the pad game, with
/// number queues beside the board, one point per line, and no count-in, end or sound setting.
/// </summary>
public class GmMng_ : Component
{
    // Scene references, wired by the scene.
    public GmSound gmSound;
    public SpriteDisplay[] ScrDigs;
    public SceneObject[] Tiles;
    public TileMng[] TileMngs;
    public int BPM = 90;
    public int ClapCnt;
    public bool newClapFlag;
    public SpriteDisplay RhythmObj;
    public Color[] RhythmColor;
    public int[] tile = { 5, 6, 7, 9, 10, 11, 12, 14, 15, 16, 18, 19, 20, 21, 23, 24, 25, 27, 28, 29, 30, 32, 33, 34 };
    public SpriteDisplay[] Next1stDig;
    public SpriteDisplay[] Next2ndDig;
    public int[] NewNo = { 1, 2, 3, 0, 0 };
    public SpriteDisplay[] New1stDig;
    public SpriteDisplay[] New2ndDig;
    public SpriteDisplay[] New3rdDig;
    public SpriteDisplay[] New4thDig;
    public SpriteDisplay[] New5thDig;
    public Sprite[] TileNums;

    // Shared state of the tile game, read by the tiles and the start button; reset by ResetStatics.
    /// <summary>The running game's score: one point per line.</summary>
    public static int Score;
    /// <summary>Seconds per beat now.</summary>
    public static float ClapTime;
    /// <summary>Seconds per beat after a tempo change, taken over at the next group's end.</summary>
    public static float newClapTime;
    /// <summary>The number shown first in the queue beside the board.</summary>
    public static int Next1stNo;
    /// <summary>The number shown second in the queue beside the board.</summary>
    public static int Next2ndNo;
    /// <summary>A game is under way.</summary>
    public static bool startFlag;
    /// <summary>The player's turn; false on the computer's.</summary>
    public static bool turnFlag;
    /// <summary>One tile tap is allowed on this beat.</summary>
    public static bool click;

    public static void ResetStatics()
    {
        Score = Next1stNo = Next2ndNo = 0;
        ClapTime = newClapTime = 0;
        startFlag = turnFlag = click = false;
    }

    protected override void Awake()
    {
        Score = 0;
        Functions.DispNumber(Score, 5, ScrDigs, TileNums);
        click = false;
        newClapFlag = false;
        for (int i = 0; i < Tiles.Length; i++) TileMngs[i] = Tiles[i]?.GetComponent<TileMng>();
        ClapTime = 60f / BPM;
        ClapCnt = 0;
        startFlag = false;
        turnFlag = false;
        PlayerTileInit();
        EnemyTileInit();
    }

    /// <summary>Starts the beat loop at once; for a control of the scene.</summary>
    public void GameStartCtr()
    {
        startFlag = true;
        StartSequence(RhythmCtr(), nameof(RhythmCtr));
    }

    private static WaitForSeconds Wait(float seconds) => new(seconds);

    /// <summary>The beat loop; it runs for the life of the scene, a full board included.</summary>
    public IEnumerator RhythmCtr()
    {
        while (true)
        {
            if (turnFlag)
            {
                Next1stNo = ClapCnt + 1;
                Functions.DispNumber(Next1stNo, 1, Next1stDig, TileNums);
                Next1stDig[0].Visible = true;
                click = true;
            }
            else
            {
                click = false;
                EnemyTileSet(ClapCnt);
            }
            RhythmObj.Color = RhythmColor[ClapCnt == 0 ? 1 : 2];
            gmSound.ClickShot(ClapCnt);
            yield return Wait(ClapTime / 2f);

            RhythmObj.Color = RhythmColor[0];
            yield return Wait(ClapTime / 2f);

            if (ClapCnt == 2)
            {
                ClapCnt = 0;
                turnFlag = !turnFlag;
                if (turnFlag) EnemyTileInit();
                else PlayerTileInit();
            }
            else ClapCnt += 1;
            if (newClapFlag)
            {
                ClapTime = newClapTime;
                newClapFlag = false;
            }
        }
    }

    /// <summary>A line cleared (its point already counted by the tile): show it and speed up.</summary>
    public void ScoreCtr()
    {
        Functions.DispNumber(Score, 5, ScrDigs, TileNums);
        BPM += 2;
        newClapTime = 60f / BPM;
        newClapFlag = true;
    }

    /// <summary>The computer's move: reshuffle its candidates, then number the first empty one.</summary>
    public void EnemyTileSet(int no)
    {
        for (int i = 0; i < 23; i++)
        {
            int j = Rng.Range(i + 1, 24);
            (tile[i], tile[j]) = (tile[j], tile[i]);
        }
        foreach (int k in tile)
        {
            var t = TileMngs[k];
            if (t == null || t.MyNo != 0) continue;
            if (NewNo[no] != 0) t.NumSet(NewNo[no]);
            break;
        }
        (no switch { 0 => New2ndDig, 1 => New3rdDig, _ => New4thDig })[0].Visible = false;
    }

    public void PlayerTileInit()
    {
        Next1stNo = 1;
        Next2ndNo = 2;
        Functions.DispNumber(1, 1, Next1stDig, TileNums);
        Functions.DispNumber(2, 1, Next2ndDig, TileNums);
        Next1stDig[0].Visible = false;
        Next2ndDig[0].Visible = false;
    }

    public void EnemyTileInit()
    {
        NewNo[0] = 1;
        NewNo[1] = 2;
        NewNo[2] = 3;
        Functions.DispNumber(1, 1, New2ndDig, TileNums);
        Functions.DispNumber(2, 1, New3rdDig, TileNums);
        Functions.DispNumber(3, 1, New4thDig, TileNums);
        New2ndDig[0].Visible = New3rdDig[0].Visible = New4thDig[0].Visible = true;
        New1stDig[0].Visible = false;
        New5thDig[0].Visible = false;
    }
}
