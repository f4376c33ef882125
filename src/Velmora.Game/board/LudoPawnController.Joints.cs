namespace Velmora.Game.Board;

public sealed partial class LudoPawnController
{
    // Two pawns of one seat that meet become a joint and walk together; a square holding more than one pawn lays them out.

    private void FormJoint(LudoPawnController other)
    {
        pawnInJoint = other;
        mainInJoint = true;
        other.pawnInJoint = this;
        other.mainInJoint = false;
        foreach (var p in (ReadOnlySpan<LudoPawnController>)[this, other])
        {
            p.pawnTop.SetActive(false);
            p.pawnTopMultiple.SetActive(true);
        }
    }

    private void Split(LudoPawnController partner)
    {
        Unlink();
        pawnTop.SetActive(true);
        pawnTopMultiple.SetActive(false);
        partner.pawnTop.SetActive(true);
        partner.pawnTopMultiple.SetActive(false);
    }

    private void Unlink()
    {
        if (pawnInJoint is { } partner)
        {
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            partner.pawnTop.SetActive(true);
            partner.pawnTopMultiple.SetActive(false);
        }
        pawnInJoint = null;
        mainInJoint = false;
        pawnTop.SetActive(true);
        pawnTopMultiple.SetActive(false);
    }

    /// <summary>Lays out the <paramref name="otherCount"/> pawns resting on the square at path index <paramref name="currentPosition"/>.</summary>
    public void RepositionPawns(int otherCount, int currentPosition)
    {
        if (otherCount <= 0 || currentPosition < 0 || currentPosition >= path.Count) return;
        LayOutSquare(path[currentPosition]);
    }

    private void LayOutSquare(LudoPathObjectController square)
    {
        // Where resting pawns stand and which is drawn on top only shows; no rule reads it.
        square.LayOut(Manager.myPlayerIndex);
    }

    /// <summary>Lays out this pawn's square when it holds more than one pawn.</summary>
    public void CheckIfPawnInJoint()
    {
        if (currentPosition < 0 || currentPosition >= path.Count) return;
        var square = path[currentPosition];
        if (square.pawns.Count > 1) LayOutSquare(square);
    }
}
