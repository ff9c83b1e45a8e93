/*
 * Pins down what XMLReader.Read makes of a string: a flat list of tags in document order, each
 * linked to its parent and carrying level, raw text and attributes. The tests read literal strings
 * and check the returned tags, which describes a lenient, position-based reader rather than
 * standard XML. Unusable input ends in one of two ways: a tag is left out of the list, or a bad
 * attribute stops the read with a logged error.
 */
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class XMLReaderTests : ModuleTest
{
    [Fact]
    public void Tags_ComeInDocumentOrder_WithParentsAndLevels_AndSelfClosingTagsHaveNoChildrenOrText()
    {
        // The XML declaration yields no tag, so Root is tags[0]. The self-closing Text opens no
        // level, which is why the second Text becomes its sibling at level 2.
        var tags = XMLReader.Read("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Root><Group><Text id=\"1\"/><Text id=\"2\">b</Text></Group><Tail>t</Tail></Root>");

        Assert.Equal(["Root", "Group", "Text", "Text", "Tail"], tags.Select(t => t.Name));
        Assert.Equal([0, 1, 2, 2, 1], tags.Select(t => t.ParentLevel));
        var (root, group, first, second, tail) = (tags[0], tags[1], tags[2], tags[3], tags[4]);
        Assert.Null(root.Parent);
        Assert.Same(root, group.Parent);
        Assert.Same(group, first.Parent);
        Assert.Same(group, second.Parent);
        Assert.Same(root, tail.Parent);
        Assert.Equal("", first.Element);
        Assert.Equal("b", second.Element);
        Assert.Equal([first, second], group.Children);
        Assert.Equal([group, tail], root.Children);
        Assert.Empty(first.Children);
    }

    /// <summary>
    /// Text stops at the next '&lt;', so a lone '&gt;' stays in it. The last literal holds a
    /// backslash and an n, and both come back unconverted.
    /// </summary>
    [Theory]
    [InlineData("<Text id=\"1\">Hello</Text>", "Hello")]
    [InlineData("<Text id=\"1\">  two words \n</Text>", "  two words \n")]
    [InlineData("<Text id=\"1\">\n    indented\n  </Text>", "\n    indented\n  ")]
    [InlineData("<Text id=\"1\">a > b</Text>", "a > b")]
    [InlineData("<Text id=\"1\"></Text>", "")]
    [InlineData("<Text id=\"1\">line\\nbreak</Text>", "line\\nbreak")]
    public void ElementText_IsEverythingUpToTheNextTag_Untrimmed(string xml, string element) =>
        Assert.Equal(element, XMLReader.Read(xml)[0].Element);

    [Fact]
    public void ClosingTags_AreMatchedByPositionOnly_AndSurplusOnesAreIgnored()
    {
        // Stray closes nothing. Whatever closes B, so C lands under A; the first closing A then
        // ends A, the two after it are surplus, and D starts again at level 0.
        var tags = XMLReader.Read("</Stray><A><B></Whatever><C></C></A></A></A><D></D>");

        Assert.Equal(["A", "B", "C", "D"], tags.Select(t => t.Name));
        Assert.Same(tags[0], tags[2].Parent);
        Assert.Null(tags[3].Parent);
        Assert.Equal(0, tags[3].ParentLevel);
    }

    /// <summary>
    /// The cases fit a value taken between the first and second equals sign, less its first and
    /// last character: "x=y" leaves a quote and x, which trims to nothing.
    /// </summary>
    [Theory]
    [InlineData("<T a=\"1\" b=\"two\">", "a=1|b=two")]
    [InlineData("<T a=\"1\"  b=\"2\" >", "a=1|b=2")]
    [InlineData("<T a=\"\">", "a=")]
    [InlineData("<T a=\"x=y\">", "a=")]
    [InlineData("<T a=\"xy\"=\"z\">", "a=xy")]
    [InlineData("<T a='1'>", "a=1")]
    [InlineData("<T a=(1)>", "a=1")]
    [InlineData("<T>", "")]
    public void Attributes_AreSplitOnSingleSpacesAndEqualsSigns_WithTheirQuotesDropped(string xml, string expected)
    {
        // The closing tag is needed because an opening tag with no '<' after it is dropped.
        var tag = Assert.Single(XMLReader.Read(xml + "</T>"));

        Assert.Equal("T", tag.Name);
        Assert.Equal(expected, string.Join("|", tag.Attributes.Select(a => a.Name + "=" + a.Value)));
    }

    [Fact]
    public void AComment_IsReadAsATag_ThatOpensALevel()
    {
        // The comment takes one closing tag for itself: the closing Root ends the comment's level,
        // not Root's.
        var tags = XMLReader.Read("<Root><!--texts--><Text id=\"1\">a</Text></Root>");

        Assert.Equal(["Root", "!--texts--", "Text"], tags.Select(t => t.Name));
        Assert.Same(tags[1], tags[2].Parent);
    }

    [Theory]
    [InlineData("<Root>< id=\"1\">x</Root>", "Root")]
    [InlineData("<Root></Root><Open>never closed", "Root")]
    [InlineData("<Root></Root><Open", "Root")]
    [InlineData("<Root/>text after the last tag", "Root")]
    public void NamelessAndUnfinishedTags_AreDropped(string xml, string names) =>
        Assert.Equal(names, string.Join(",", XMLReader.Read(xml).Select(t => t.Name)));

    [Theory]
    [InlineData("<Text id=5>b</Text>")]
    [InlineData("<Text id=\">b</Text>")]
    [InlineData("<Text id=>b</Text>")]
    [InlineData("<Text id>b</Text>")]
    [InlineData("<!-- a spaced comment -->")]
    [InlineData("<Text id=\"two words\">b</Text>")]
    public void AMalformedAttribute_EndsTheRead_LoggedAsAnError_KeepingTheTagsBeforeIt(string malformed)
    {
        var tags = XMLReader.Read("<Root><Text id=\"1\">a</Text>" + malformed + "<Text id=\"3\">c</Text></Root>");

        Assert.Equal(["Root", "Text"], tags.Select(t => t.Name));
        Assert.Equal("1", tags[1].Attributes[0].Value);
        Assert.Single(Logs.Errors, e => e.StartsWith("XMLReader:", StringComparison.Ordinal));
    }

    [Fact]
    public void Children_IsACopy()
    {
        var root = XMLReader.Read("<Root><A/></Root>")[0];

        // Only the returned collection is changed, so reading Children again must still give A.
        root.Children[0] = new XMLTag("B", "", [], null, 0);

        Assert.Equal("A", root.Children[0].Name);
    }
}
