using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The last object of a frame, in drawing order, that hides the whole canvas: an opaque picture or fill drawn whole,
/// unturned, over every pixel. Nothing drawn before it can be seen, so the frame starts there.
/// </summary>
internal static class CoveringLayer
{
    /// <param name="opaqueToTheEdge">Whether a sprite's art hides what lies under it up to its edges.</param>
    public static ImageNode? Find(Node root, Func<string, bool> opaqueToTheEdge)
    {
        ImageNode? last = null;
        Visit(root);
        return last;

        void Visit(Node node)
        {
            if (!node.ActiveSelf) return;
            if (node is ImageNode image && Covers(image, opaqueToTheEdge)) last = image;
            // What a list shows is clipped to it.
            if (node is ScrollListNode) return;
            var children = node.Children;
            for (var i = 0; i < children.Count; i++) Visit(children[i]);
        }
    }

    private static bool Covers(ImageNode image, Func<string, bool> opaqueToTheEdge)
    {
        // A button is drawn smaller while pressed.
        if (image is ButtonNode || image.Color.A != 255 || image.FillAmount < 1f || image.Rotation != 0f) return false;
        var box = Box.Of(image.WorldRect);
        return box.X <= 0 && box.Y <= 0 && box.Right >= SceneManager.CanvasSize.X && box.Bottom >= SceneManager.CanvasSize.Y &&
               (image.Sprite.Length == 0 || opaqueToTheEdge(image.Sprite));
    }
}
