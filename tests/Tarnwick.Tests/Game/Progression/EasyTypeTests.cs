/*
 * Pins the easing curves of EasyType to exact single-precision results. One theory runs two
 * tables, polynomial and elastic, through MatchedLerpType, the lookup from enum value to curve. A
 * second test ties that lookup to the separately named functions, so the tables vouch for those as
 * well. The last theory covers numbers that select no curve. Nothing here keeps state, so the
 * tests can run in any order.
 */
namespace Tarnwick.Tests.Game.Progression;

/// <summary>
/// The polynomial rows can be worked out by hand. EaseOutQuart at 0.25 is 1 - 0.75^4 = 1 -
/// 0.31640625 = 0.68359375, and EaseInOutQuad at 0.75 is 1 - 2 * 0.25^2 = 0.875. In the elastic
/// rows, EaseInElastic jumps early and settles around 1, while EaseOutElastic stays near 0 and
/// rises late. EaseInOutElastic mirrors itself about 0.5: its values at 0.3 and 0.7 add up to 1.
/// </summary>
public sealed class EasyTypeTests
{
    // Quarter points are exact in single precision, so the polynomial curves must match exactly.
    public static TheoryData<LerpType, float, float> PolynomialPoints => new()
    {
        { LerpType.Liner, 0.25f, 0.25f }, { LerpType.Liner, 0.75f, 0.75f },
        { LerpType.EaseInQuad, 0.25f, 0.0625f }, { LerpType.EaseInQuad, 0.75f, 0.5625f },
        { LerpType.EaseOutQuad, 0.25f, 0.4375f }, { LerpType.EaseOutQuad, 0.5f, 0.75f },
        { LerpType.EaseOutQuad, 1f, 1f }, { LerpType.EaseOutQuad, 1.2f, 0.96f }, // not clamped: falls again past 1
        { LerpType.EaseInOutQuad, 0.25f, 0.125f }, { LerpType.EaseInOutQuad, 0.5f, 0.5f }, { LerpType.EaseInOutQuad, 0.75f, 0.875f },
        { LerpType.EaseInCubic, 0.25f, 0.015625f }, { LerpType.EaseInCubic, 0.75f, 0.421875f },
        { LerpType.EaseOutCubic, 0.25f, 0.578125f }, { LerpType.EaseOutCubic, 0.75f, 0.984375f },
        { LerpType.EaseInOutCubic, 0.25f, 0.0625f }, { LerpType.EaseInOutCubic, 0.5f, 0.5f }, { LerpType.EaseInOutCubic, 0.75f, 0.9375f },
        { LerpType.EaseInQuart, 0.25f, 0.00390625f }, { LerpType.EaseInQuart, 0.75f, 0.31640625f },
        { LerpType.EaseOutQuart, 0.25f, 0.68359375f }, { LerpType.EaseOutQuart, 0.5f, 0.9375f }, { LerpType.EaseOutQuart, 0.75f, 0.99609375f },
        { LerpType.EaseInOutQuart, 0.25f, 0.03125f }, { LerpType.EaseInOutQuart, 0.5f, 0.5f }, { LerpType.EaseInOutQuart, 0.75f, 0.96875f },
        { LerpType.EaseInQuint, 0.25f, 0.0009765625f }, { LerpType.EaseInQuint, 0.75f, 0.2373046875f },
        { LerpType.EaseOutQuint, 0.25f, 0.7626953125f }, { LerpType.EaseOutQuint, 0.75f, 0.9990234375f },
        { LerpType.EaseInOutQuint, 0.25f, 0.015625f }, { LerpType.EaseInOutQuint, 0.5f, 0.5f }, { LerpType.EaseInOutQuint, 0.75f, 0.984375f },
        { LerpType.EaseInOutQuint, 1.5f, 1.5f }, // 1 + 16 * 0.5^5
    };

    // Elastic curves: factor and sine argument in single precision, sine/product/+1 in double, then back to single.
    // These values come from an independent model of that arithmetic; a sine taken in single precision misses them.
    public static TheoryData<LerpType, float, float> ElasticPoints => new()
    {
        { LerpType.EaseInElastic, 0.1f, 0.7845500111579895f },
        { LerpType.EaseInElastic, 0.3f, 0.9124533534049988f },
        { LerpType.EaseInElastic, 0.7f, 1.0167250633239746f },
        { LerpType.EaseInElastic, 0.9f, 1.0021651983261108f },
        { LerpType.EaseInElastic, 1.5f, 0.9973626732826233f },
        { LerpType.EaseOutElastic, 0.1f, -0.0021652202121913433f },
        { LerpType.EaseOutElastic, 0.3f, -0.016725018620491028f },
        { LerpType.EaseOutElastic, 0.7f, 0.08754667639732361f },
        { LerpType.EaseOutElastic, 0.9f, 0.2154497653245926f },
        { LerpType.EaseOutElastic, 1.5f, -0.007958627305924892f },
        { LerpType.EaseInOutElastic, 0.1f, 0.004564725328236818f },
        { LerpType.EaseInOutElastic, 0.3f, -0.01632061041891575f },
        { LerpType.EaseInOutElastic, 0.7f, 1.0163205862045288f },
        { LerpType.EaseInOutElastic, 0.9f, 0.9954352974891663f },
        { LerpType.EaseInOutElastic, 1.5f, 0.9973762631416321f },
        // Where the formula divides by zero the curve takes its limit, so a blend can start or end there.
        { LerpType.EaseInElastic, 0f, 0f }, { LerpType.EaseInElastic, 1f, 1f },
        { LerpType.EaseOutElastic, 0f, 0f }, { LerpType.EaseOutElastic, 1f, 1f },
        { LerpType.EaseInOutElastic, 0.5f, 0.5f }, { LerpType.EaseInOutElastic, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(PolynomialPoints))]
    [MemberData(nameof(ElasticPoints))]
    public void Curve_matches_its_formula_exactly(LerpType curve, float t, float expected)
    {
        // There is no tolerance, so reordering the arithmetic or changing its precision inside a
        // curve can fail this even when the curve looks the same.
        Assert.Equal(expected, EasyType.MatchedLerpType(curve, t));
    }

    [Fact]
    public void Each_named_function_is_the_curve_its_enum_value_selects()
    {
        // The map is written by hand, so a curve added to the enum is compared with its named
        // function only once it gets an entry here.
        var named = new Dictionary<LerpType, Func<float, float>>
        {
            [LerpType.Liner] = EasyType.Liner, [LerpType.EaseInQuad] = EasyType.EaseInQuad,
            [LerpType.EaseOutQuad] = EasyType.EaseOutQuad, [LerpType.EaseInOutQuad] = EasyType.EaseInOutQuad,
            [LerpType.EaseInCubic] = EasyType.EaseInCubic, [LerpType.EaseOutCubic] = EasyType.EaseOutCubic,
            [LerpType.EaseInOutCubic] = EasyType.EaseInOutCubic, [LerpType.EaseInQuart] = EasyType.EaseInQuart,
            [LerpType.EaseOutQuart] = EasyType.EaseOutQuart, [LerpType.EaseInOutQuart] = EasyType.EaseInOutQuart,
            [LerpType.EaseInQuint] = EasyType.EaseInQuint, [LerpType.EaseOutQuint] = EasyType.EaseOutQuint,
            [LerpType.EaseInOutQuint] = EasyType.EaseInOutQuint, [LerpType.EaseInElastic] = EasyType.EaseInElastic,
            [LerpType.EaseOutElastic] = EasyType.EaseOutElastic, [LerpType.EaseInOutElastic] = EasyType.EaseInOutElastic,
        };
        foreach (var (curve, function) in named)
        {
            // At 0.3 the sixteen curves give sixteen different results, so two swapped curves
            // cannot pass: EaseInQuad gives about 0.09, EaseOutQuad 0.51 and EaseInOutQuad 0.18.
            Assert.Equal(function(0.3f), EasyType.MatchedLerpType(curve, 0.3f));
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Values_outside_the_enum_return_t_unchanged(int value)
    {
        // C# lets any int be cast to an enum unchecked, so the lookup has to cope with numbers
        // that name no curve. It must hand back t as it came, which acts like the linear curve,
        // and must not throw.
        Assert.Equal(0.37f, EasyType.MatchedLerpType((LerpType)value, 0.37f));
    }
}
