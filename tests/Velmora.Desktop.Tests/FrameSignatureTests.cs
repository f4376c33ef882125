using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests;

/// <summary>What the retained picture of the window may hold: the calls a frame begins with as the frame before did.</summary>
public class FrameSignatureTests
{
    private static void Frame(FrameSignature signature, params (int Value, bool Cut)[] calls)
    {
        signature.Reset();
        foreach (var (value, cut) in calls)
        {
            signature.Add(value);
            signature.EndCall(cut);
        }
    }

    [Fact]
    public void The_stable_part_ends_at_the_first_call_that_changed_and_only_where_no_clip_is_open()
    {
        var signature = new FrameSignature();
        Frame(signature, (1, true), (2, true), (3, false), (4, true), (5, true));
        Assert.Equal(0, signature.StablePrefix());

        Frame(signature, (1, true), (2, true), (3, false), (4, true), (6, true));
        Assert.Equal(4, signature.StablePrefix());
        var firstFour = signature.HashOfFirst(4);

        // A change inside the clip: the part before the clip stays.
        Frame(signature, (1, true), (2, true), (9, false), (4, true), (6, true));
        Assert.Equal(2, signature.StablePrefix());
        Assert.NotEqual(firstFour, signature.HashOfFirst(4));

        Frame(signature, (1, true), (2, true), (9, false), (4, true), (6, true));
        Assert.Equal(5, signature.StablePrefix());

        // The hash of the first calls is that of a frame of only those calls.
        var shorter = new FrameSignature();
        Frame(shorter, (1, true), (2, true));
        Assert.Equal(shorter.HashOfFirst(2), signature.HashOfFirst(2));
    }
}
