using System.Collections;
using System.Numerics;
using Quindle.Engine;
using Quindle.Rules;
using Quindle.Shell;

namespace Quindle.Game;

/// <summary>One tile of the tile board: its number (0 empty, 1 to 3) and the 1-2-3 line rule.</summary>
public class TileMng : Component
{
    public SceneObject GameScene;
    public int MyNo;
    /// <summary>The neighbour in each direction; slots d and 3 - d are opposite. Null at the edge.</summary>
    public SceneObject[] Tiles = new SceneObject[4];
    public TileMng[] tileMngs = new TileMng[4];
    public SceneObject Dig0;
    public Vector3 Dig0Posi;
    public SpriteDisplay[] Digs;
    public Sprite[] Nums;

    private BoxCollider2D touch;

    protected override void Awake()
    {
        touch = GetComponent<BoxCollider2D>();
        for (int d = 0; d < 4; d++) tileMngs[d] = Tiles[d]?.GetComponent<TileMng>();
        Dig0Posi = Dig0.Position;
        Dig0.Position = Dig0Posi - new Vector3(0.16f, 0, 0);
        NumInit();
    }

    public void NumInit()
    {
        MyNo = 0;
        Digs[0].Visible = false;
        Functions.DispNumber(0, 2, Digs, Nums);
        touch.Enabled = true;
    }

    public void NumSet(int no)
    {
        touch.Enabled = false;
        MyNo = no;
        Digs[0].Visible = true;
        Functions.DispNumber(MyNo, 2, Digs, Nums);

        foreach (var line in LineRule.Through(no, s => Before(s)?.tileMngs[s.Direction]?.MyNo ?? 0))
            StartSequence(NumDel(Before(line.First).Tiles[line.First.Direction], Before(line.Second).Tiles[line.Second.Direction]), nameof(NumDel));
    }

    /// <summary>The tile whose slot leads to a step: this one for a neighbour, the neighbour for the tile beyond.</summary>
    private TileMng Before(PadStep s) => s.Distance == 1 ? this : tileMngs[s.Direction];

    /// <summary>Clears one line half a beat after it formed: one point, then the tempo rises.</summary>
    public IEnumerator NumDel(SceneObject tile0, SceneObject tile1)
    {
        yield return new WaitForSeconds(GmMng_.ClapTime / 2f);
        GmMng_.Score += 1;
        GameScene.SendMessage("ScoreCtr");
        NumInit();
        tile0?.GetComponent<TileMng>()?.NumInit();
        tile1?.GetComponent<TileMng>()?.NumInit();
    }

    protected override void OnPointerDown()
    {
        if (!GmMng_.click) return;
        GmMng_.click = false;
        NumSet(GmMng_.Next1stNo);
    }
}
