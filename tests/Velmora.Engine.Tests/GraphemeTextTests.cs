using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class GraphemeTextTests
{
    [Theory]
    // A vowel sign, a nukta and a conjunct each stay with their letter.
    [InlineData("রিদয়", new[] { "রি", "দ", "য়" })]
    [InlineData("ক্ষমা", new[] { "ক্ষ", "মা" })]
    [InlineData("স্ত্রী", new[] { "স্ত্রী" })]
    // A zero-width non-joiner after the virama keeps the consonants apart; a joiner does not.
    [InlineData("ক্\u200Cষ", new[] { "ক্\u200C", "ষ" })]
    [InlineData("ক্\u200Dষ", new[] { "ক্\u200Dষ" })]
    [InlineData("Rid রিদয় 😀", new[] { "R", "i", "d", " ", "রি", "দ", "য়", " ", "😀" })]
    [InlineData("e\u0301x", new[] { "e\u0301", "x" })]
    [InlineData("", new string[0])]
    public void Text_splits_into_the_letters_a_reader_sees(string text, string[] clusters)
    {
        var found = new List<string>();
        for (var at = 0; at < text.Length; at = GraphemeText.NextBoundary(text, at)) found.Add(text[at..GraphemeText.NextBoundary(text, at)]);
        Assert.Equal(clusters, found);
        Assert.Equal(clusters.Length, GraphemeText.Count(text));
        Assert.Equal(text, string.Concat(clusters));
    }

    [Theory]
    [InlineData("Sumaiya Akter Chowdhury", "Sumaiya Akte...")]
    [InlineData("Abcdefghijklm", "Abcdefghijklm")]
    [InlineData("Abcdefghijklmn", "Abcdefghijkl...")]
    // Thirteen Bengali letters stay whole however many chars they take; fourteen keep their first twelve whole.
    [InlineData("রিদয়রিদয়রিদয়রিদয়ক", "রিদয়রিদয়রিদয়রিদয়ক")]
    [InlineData("ক্ষমাক্ষমাক্ষমাক্ষমাক্ষমাক্ষমাক্ষমা", "ক্ষমাক্ষমাক্ষমাক্ষমাক্ষমাক্ষমা...")]
    [InlineData("Riদয় Hasan Chowdhury", "Riদয় Hasan C...")]
    public void A_long_name_keeps_its_first_twelve_letters_and_dots(string name, string shown) =>
        Assert.Equal(shown, GraphemeText.TruncateWithEllipsis(name, 12, 14));

    [Theory]
    [InlineData("ক্ষমা", 4, "ক্ষ")]
    [InlineData("ক্ষমা", 2, "")]
    [InlineData("ab😀", 3, "ab")]
    [InlineData("abc", 5, "abc")]
    public void A_cut_to_a_length_ends_between_letters(string text, int maxChars, string cut) =>
        Assert.Equal(cut, GraphemeText.CutToLength(text, maxChars));
}
