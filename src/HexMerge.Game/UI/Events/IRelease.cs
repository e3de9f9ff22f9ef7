namespace HexMerge.Game.UI.Events;

/// <summary>A registration that can be undone once.</summary>
public interface IRelease
{
    void Release();
}
