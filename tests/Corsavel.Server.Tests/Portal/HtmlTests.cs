using Corsavel.Server.Portal;

namespace Corsavel.Server.Tests.Portal;

/// <summary>The page template: text in its holes is always encoded, markup in them (alone or in any collection) never.</summary>
public sealed class HtmlTests
{
    [Fact]
    public void Holes_encode_text_and_keep_markup_however_it_is_held()
    {
        var cell = Html.Of($"<td>{"<b>&\"'"}</td>");
        Assert.Equal("<td>&lt;b&gt;&amp;&quot;&#39;</td>", cell.ToString());
        List<Html> list = [cell, cell];
        Html[] array = [cell];
        IReadOnlyCollection<Html> collection = list;
        Assert.Equal("<tr>" + cell + cell + "</tr>", Html.Of($"<tr>{list}</tr>").ToString());
        Assert.Equal("<tr>" + cell + "</tr>", Html.Of($"<tr>{array}</tr>").ToString());
        Assert.Equal("<tr>" + cell + cell + "</tr>", Html.Of($"<tr>{collection}</tr>").ToString());
        Assert.Equal("<p>1.5</p>", Html.Of($"<p>{1.5}</p>").ToString());
        Assert.Equal("<p></p>", Html.Of($"<p>{(string?)null}</p>").ToString());
    }
}
