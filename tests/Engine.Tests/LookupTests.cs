/*
 * Looks components up on an object that carries several of overlapping types and checks which one
 * comes back. The test adds six components in a fixed order, destroys some or none of them, asks
 * for a type by name, and turns the result into a short string through Id. The first match in the
 * order of adding wins, so the expected values depend on that order.
 */
namespace StorageRunner.Tests;

/// <summary>Finding a component on an object by its type, its base type or an interface it has.</summary>
public class LookupTests
{
    private interface IMarked { }

    private class Marked : Behaviour, IMarked { }

    private sealed class MarkedMore : Marked { }

    private sealed class Plain : Component { public string id = ""; }

    private sealed class Other : Component { }

    /// <summary>
    /// MarkedMore has to stand before Marked, because it derives from it and the base arm would
    /// otherwise take it.
    /// </summary>
    private static string? Id(object? c) => c switch
    {
        null => null,
        Plain p => p.id,
        MarkedMore => "more",
        Marked => "marked",
        Probe p => p.id,
        _ => c.GetType().Name,
    };

    [Theory]
    [InlineData("nothing", "Plain", "p1")]
    [InlineData("nothing", "Probe", "a")]
    [InlineData("nothing", "Marked", "marked")]
    [InlineData("nothing", "MarkedMore", "more")]
    [InlineData("nothing", "IMarked", "marked")]
    [InlineData("nothing", "Behaviour", "a")]
    [InlineData("nothing", "Component", "p1")]
    [InlineData("nothing", "Other", null)]
    [InlineData("first plain destroyed at once", "Plain", "p2")]
    [InlineData("first plain destroyed at once", "Component", "a")]
    [InlineData("first marked destroyed at once", "IMarked", "more")]
    [InlineData("object destroyed", "Plain", null)]
    [InlineData("object destroyed", "Probe", null)]
    [InlineData("object destroyed", "IMarked", null)]
    public void A_look_up_finds_the_first_live_component_of_the_type(string before, string type, string? expected)
    {
        using var s = new Scene();
        var o = s.CreateObject("O");
        // The order is p1, a, marked, p2, more, b. Asking for Component gives p1, while Behaviour
        // gives a, since Plain is no Behaviour. With p1 destroyed, Plain moves on to p2 and
        // Component to a.
        var p1 = o.AddComponent<Plain>();
        p1.id = "p1";
        o.AddComponent<Probe>().id = "a";
        var marked = o.AddComponent<Marked>();
        o.AddComponent<Plain>().id = "p2";
        o.AddComponent<MarkedMore>();
        o.AddComponent<Probe>().id = "b";
        switch (before)
        {
            case "nothing": break;
            case "first plain destroyed at once": s.DestroyImmediate(p1); break;
            // The next component with the interface is the MarkedMore, which has it only through
            // its base class.
            case "first marked destroyed at once": s.DestroyImmediate(marked); break;
            case "object destroyed": s.DestroyImmediate(o); break;
            default: throw new ArgumentException(before);
        }

        // The type arguments must be known when compiling, so the names from the rows are mapped
        // by hand; an unknown name throws.
        object? found = type switch
        {
            "Plain" => o.GetComponent<Plain>(),
            "Probe" => o.GetComponent<Probe>(),
            "Marked" => o.GetComponent<Marked>(),
            "MarkedMore" => o.GetComponent<MarkedMore>(),
            "IMarked" => o.GetComponent<IMarked>(),
            "Behaviour" => o.GetComponent<Behaviour>(),
            "Component" => o.GetComponent<Component>(),
            "Other" => o.GetComponent<Other>(),
            _ => throw new ArgumentException(type),
        };
        Assert.Equal(expected, Id(found));
        // TryGetComponent must agree with the look-up for Plain and Probe; the other names reuse
        // the result found above.
        Assert.Equal(expected is not null, type switch
        {
            "Plain" => o.TryGetComponent<Plain>(out _),
            "Probe" => o.TryGetComponent<Probe>(out _),
            _ => found is not null,
        });
    }
}
