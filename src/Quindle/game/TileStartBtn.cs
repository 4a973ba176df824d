using Quindle.Engine;

namespace Quindle.Game;

/// <summary>The tile board's start control: starts the beat loop once; it never stops.</summary>
public class TileStartBtn : Component
{
    public GmMng_ Game;
    public SpriteDisplay OnObj;

    protected override void OnPointerDown()
    {
        if (GmMng_.startFlag) return;
        OnObj.Visible = true;
        Game.GameStartCtr();
    }
}
