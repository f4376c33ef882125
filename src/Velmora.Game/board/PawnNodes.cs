using Velmora.Engine;

namespace Velmora.Game.Board;

/// <summary>The screen objects of one pawn: its node, the single and joint top images, the selection marker and the tap.</summary>
public sealed record PawnNodes(Node Root, ImageNode Top, ImageNode TopMultiple, ImageNode Highlight, ButtonNode Button);
