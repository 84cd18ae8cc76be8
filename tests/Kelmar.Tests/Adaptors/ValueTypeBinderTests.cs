/*
 * Checks that arithmetic on Vector2, Vector3, Quaternion and KInt done by hot code gives the same
 * values as the engine's own operators. Case tables name a hot method, its arguments, a delegate
 * that computes the host result and a literal expectation; the theories run the method through Hot
 * and compare it with both. Further tests check that bound members are redirected to the expected
 * binder handlers, that binders work when the Vector3 binder is absent, and that vector results
 * neither share storage nor allocate in a loop. Most tests share one static domain, while those
 * that need a smaller set of binders load their own.
 */
using System.Reflection;
using Kelmar.AntiCheat;
using Vexor;
using Vosta;

namespace Kelmar.Tests.Adaptors;

public sealed class ValueTypeBinderTests
{
    /// <summary>
    /// Loaded once for the class, so the hot methods called through it must not leave state behind
    /// that another test could see.
    /// </summary>
    static readonly Domain Domain = AdaptorScripts.Load();

    /// <summary>
    /// The null is the instance: the math methods are called as static ones. Results come back
    /// boxed, hence the object return type.
    /// </summary>
    static object? Hot(string method, params object?[] args) => Domain.Invoke(AdaptorScripts.MathOps, method, null, args);

    static Vector3 V3(float x, float y, float z) => new(x, y, z);
    static Vector2 V2(float x, float y) => new(x, y);

    /// <summary>One hot computation: its arguments, the engine's own result and the expected value written out.</summary>
    public sealed record Case(string Method, object[] Args, Func<object> Engine, object Expected)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the argument array and the
        /// delegate, with the method name. Rows for the same method therefore look alike in test
        /// output.
        /// </summary>
        public override string ToString() => Method;
    }

    static Case C(string method, object[] args, Func<object> engine, object expected) => new(method, args, engine, expected);

    /// <summary>
    /// Engine repeats the computation in host code, and Expected is worked out by hand so that a
    /// mistake common to both sides still shows. For example, Cross3 of (1,2,3) and (4,5,6) is
    /// (2*6-3*5, 3*4-1*6, 1*5-2*4) = (-3,6,-3). Eq3 straddles the equality limit: a difference of
    /// (5e-6,5e-6,0) has squared length 5e-11 and counts as equal, while 2e-5 on one axis gives
    /// 4e-10 and does not. Normalizing a vector of length 1e-6 gives zero instead of a unit vector.
    /// </summary>
    public static TheoryData<Case> Vector3Cases => new()
    {
        C("New3", [1f, 2f, 3f], () => new Vector3(1f, 2f, 3f), V3(1, 2, 3)),
        C("New3xy", [1f, 2f], () => new Vector3(1f, 2f), V3(1, 2, 0)),
        C("New3InPlace", [1f, 2f, 3f], () => V3(2, 2, 3), V3(2, 2, 3)),
        C("Add3", [V3(1, 2, 3), V3(10, 20, 30)], () => V3(1, 2, 3) + V3(10, 20, 30), V3(11, 22, 33)),
        C("Sub3", [V3(1, 2, 3), V3(10, 20, 30)], () => V3(1, 2, 3) - V3(10, 20, 30), V3(-9, -18, -27)),
        C("Mul3", [V3(1, -2, 3), 2.5f], () => V3(1, -2, 3) * 2.5f, V3(2.5f, -5, 7.5f)),
        C("Mul3Left", [0.5f, V3(1, -2, 3)], () => 0.5f * V3(1, -2, 3), V3(0.5f, -1, 1.5f)),
        C("Div3", [V3(1, -2, 3), 4f], () => V3(1, -2, 3) / 4f, V3(0.25f, -0.5f, 0.75f)),
        C("Neg3", [V3(1, -2, 0)], () => -V3(1, -2, 0), V3(-1, 2, -0f)),
        C("Eq3", [V3(0, 0, 0), V3(0.000005f, 0.000005f, 0)], () => V3(0, 0, 0) == V3(0.000005f, 0.000005f, 0), true),
        C("Eq3", [V3(0, 0, 0), V3(0.00002f, 0, 0)], () => V3(0, 0, 0) == V3(0.00002f, 0, 0), false),
        C("Ne3", [V3(0, 0, 0), V3(0.00002f, 0, 0)], () => V3(0, 0, 0) != V3(0.00002f, 0, 0), true),
        C("Ne3", [V3(1, 2, 3), V3(1, 2, 3)], () => V3(1, 2, 3) != V3(1, 2, 3), false),
        C("Dot3", [V3(1, 2, 3), V3(4, -5, 6)], () => Vector3.Dot(V3(1, 2, 3), V3(4, -5, 6)), 12f),
        C("Cross3", [V3(1, 0, 0), V3(0, 1, 0)], () => Vector3.Cross(V3(1, 0, 0), V3(0, 1, 0)), V3(0, 0, 1)),
        C("Cross3", [V3(1, 2, 3), V3(4, 5, 6)], () => Vector3.Cross(V3(1, 2, 3), V3(4, 5, 6)), V3(-3, 6, -3)),
        C("Distance3", [V3(1, 2, 3), V3(4, 6, 3)], () => Vector3.Distance(V3(1, 2, 3), V3(4, 6, 3)), 5f),
        C("Magnitude3", [V3(3, 4, 0)], () => V3(3, 4, 0).magnitude, 5f),
        C("SqrMagnitude3", [V3(1, 2, 3)], () => V3(1, 2, 3).sqrMagnitude, 14f),
        C("Normalized3", [V3(3, 0, 4)], () => V3(3, 0, 4).normalized, V3(0.6f, 0, 0.8f)),
        C("Normalized3", [V3(0.000001f, 0, 0)], () => V3(0.000001f, 0, 0).normalized, V3(0, 0, 0)),
        C("One3", [], () => Vector3.one, V3(1, 1, 1)),
        C("Zero3", [], () => Vector3.zero, V3(0, 0, 0)),
    };

    /// <summary>
    /// The equality rows sit close to the limit on both sides: (5e-6,5e-6) has squared length 5e-11
    /// and is equal, while (1e-5,0) gives about 1e-10, just over the limit, and is not. To3 and
    /// From3 cover the conversions, which add z = 0 or drop z. To3PlusZ uses a converted value in a
    /// further addition, so its z is 0 + 5 = 5.
    /// </summary>
    public static TheoryData<Case> Vector2Cases => new()
    {
        C("New2", [1f, 2f], () => new Vector2(1f, 2f), V2(1, 2)),
        C("Add2", [V2(1, 2), V2(10, 20)], () => V2(1, 2) + V2(10, 20), V2(11, 22)),
        C("Sub2", [V2(1, 2), V2(10, 20)], () => V2(1, 2) - V2(10, 20), V2(-9, -18)),
        C("Mul2", [V2(1, -2), 3f], () => V2(1, -2) * 3f, V2(3, -6)),
        C("Mul2Left", [0.5f, V2(1, -2)], () => 0.5f * V2(1, -2), V2(0.5f, -1)),
        C("Div2", [V2(1, -2), 4f], () => V2(1, -2) / 4f, V2(0.25f, -0.5f)),
        C("Neg2", [V2(1, -2)], () => -V2(1, -2), V2(-1, 2)),
        // Equal below a difference of length 1e-5 (its square below 9.99999944e-11).
        C("Eq2", [V2(0, 0), V2(0.000005f, 0)], () => V2(0, 0) == V2(0.000005f, 0), true),
        C("Eq2", [V2(0, 0), V2(0.000005f, 0.000005f)], () => V2(0, 0) == V2(0.000005f, 0.000005f), true),
        C("Eq2", [V2(0, 0), V2(0.00002f, 0)], () => V2(0, 0) == V2(0.00002f, 0), false),
        C("Eq2", [V2(0, 0), V2(0.00001f, 0)], () => V2(0, 0) == V2(0.00001f, 0), false),
        C("Ne2", [V2(0, 0), V2(0.000005f, 0.000005f)], () => V2(0, 0) != V2(0.000005f, 0.000005f), false),
        C("Ne2", [V2(0, 0), V2(0.00002f, 0)], () => V2(0, 0) != V2(0.00002f, 0), true),
        C("Dot2", [V2(1, 2), V2(3, -4)], () => Vector2.Dot(V2(1, 2), V2(3, -4)), -5f),
        C("Distance2", [V2(1, 1), V2(4, 5)], () => Vector2.Distance(V2(1, 1), V2(4, 5)), 5f),
        C("Magnitude2", [V2(6, 8)], () => V2(6, 8).magnitude, 10f),
        C("Normalized2", [V2(0, -2)], () => V2(0, -2).normalized, V2(0, -1)),
        C("To3", [V2(1, 2)], () => (Vector3)V2(1, 2), V3(1, 2, 0)),
        C("From3", [V3(1, 2, 3)], () => (Vector2)V3(1, 2, 3), V2(1, 2)),
        C("To3PlusZ", [V2(1, 2)], () => ((Vector3)V2(1, 2) + V3(0, 0, 5)).z, 5f),
    };

    [Theory]
    [MemberData(nameof(Vector3Cases))]
    [MemberData(nameof(Vector2Cases))]
    public void VectorArithmetic_InHotCode_EqualsTheEngines(Case c)
    {
        var result = Hot(c.Method, c.Args);
        Assert.NotNull(result);
        // Both comparisons are exact, with no tolerance, so hot arithmetic has to round as the
        // engine does. Comparing boxed values also checks the type: a Vector2 result does not pass
        // for a Vector3.
        Assert.Equal(c.Expected, result);
        Assert.Equal(c.Engine(), result);
    }

    static Quaternion Q(float x, float y, float z, float w) => new(x, y, z, w);
    const float Half = 0.70710677f; // sin 45° = cos 45°

    /// <summary>
    /// Rows with Half are quarter turns. MulQ joins two of them about y: y = 2 * Half * Half = 1
    /// and w = Half * Half - Half * Half = 0, a half turn. RotateQ turns +x into -z by the same
    /// quarter turn, and AngleQ finds 2 * acos(Half) = 90 degrees. DotQ is 5 + 12 + 21 + 32 = 70.
    /// </summary>
    public static TheoryData<Case> QuaternionCases => new()
    {
        C("NewQ", [1f, 2f, 3f, 4f], () => new Quaternion(1, 2, 3, 4), Q(1, 2, 3, 4)),
        C("IdentityQ", [], () => Quaternion.identity, Q(0, 0, 0, 1)),
        C("EulerXyz", [0f, 90f, 0f], () => Quaternion.Euler(0, 90, 0), Q(0, Half, 0, Half)),
        C("EulerV", [V3(90, 0, 0)], () => Quaternion.Euler(V3(90, 0, 0)), Q(Half, 0, 0, Half)),
        C("MulQ", [Q(0, Half, 0, Half), Q(0, Half, 0, Half)], () => Q(0, Half, 0, Half) * Q(0, Half, 0, Half), Q(0, 1, 0, 0)),
        C("RotateQ", [Q(0, Half, 0, Half), V3(1, 0, 0)], () => Q(0, Half, 0, Half) * V3(1, 0, 0), V3(0, 0, -1)),
        C("RotateQ", [Q(0, 0, 0, 1), V3(1, 2, 3)], () => Quaternion.identity * V3(1, 2, 3), V3(1, 2, 3)),
        C("EqQ", [Q(0, 0, 0, 1), Q(0, 0, 0, 1)], () => Quaternion.identity == Quaternion.identity, true),
        C("EqQ", [Q(0, 0, 0, 1), Q(0, Half, 0, Half)], () => Quaternion.identity == Q(0, Half, 0, Half), false),
        C("NeQ", [Q(0, 0, 0, 1), Q(0, Half, 0, Half)], () => Quaternion.identity != Q(0, Half, 0, Half), true),
        C("DotQ", [Q(1, 2, 3, 4), Q(5, 6, 7, 8)], () => Quaternion.Dot(Q(1, 2, 3, 4), Q(5, 6, 7, 8)), 70f),
        C("AngleQ", [Q(0, 0, 0, 1), Q(0, Half, 0, Half)], () => Quaternion.Angle(Quaternion.identity, Q(0, Half, 0, Half)), 90f),
        C("EulerAnglesQ", [Q(0, Half, 0, Half)], () => Q(0, Half, 0, Half).eulerAngles, V3(0, 90, 0)),
        C("EulerAnglesQ", [Quaternion.Euler(30, 45, 60)], () => Quaternion.Euler(30, 45, 60).eulerAngles, V3(30, 45, 60)),
    };

    [Theory]
    [MemberData(nameof(QuaternionCases))]
    public void QuaternionArithmetic_InHotCode_EqualsTheEngines(Case c)
    {
        var result = Hot(c.Method, c.Args);
        Assert.NotNull(result);
        // Exactly the engine's own result; the written-out value to the rounding of the trigonometry.
        Assert.Equal(c.Engine(), result);
        // The limit is absolute and applies to each component, so it means 2e-4 of a degree for
        // Euler angles and 2e-4 of a unit for quaternion parts.
        Assert.Equal(Components(c.Expected), Components(result!), new Tolerance(2e-4f));
    }

    /// <summary>
    /// Flattens a result so that one comparer serves all result kinds in the quaternion table. A
    /// bool becomes 1 or 0, far enough apart for the tolerance to tell them apart. A type without
    /// an arm, Vector2 included, throws with its name, so a new kind of result needs a new arm.
    /// </summary>
    static float[] Components(object value) => value switch
    {
        float f => [f],
        bool b => [b ? 1f : 0f],
        Vector3 v => [v.x, v.y, v.z],
        Quaternion q => [q.x, q.y, q.z, q.w],
        _ => throw new ArgumentException(value.GetType().Name),
    };

    /// <summary>
    /// Nearness is not transitive, so this suits pairwise comparison of sequences and not use as a
    /// dictionary or set key.
    /// </summary>
    sealed class Tolerance(float limit) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= limit;
        /// <summary>
        /// Values that compare equal must share a hash code, and near values have different bits,
        /// so a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// Covers a negative value, the implicit conversion from int, and construction into an existing
    /// variable followed by a change, where 41 has to come back as 42.
    /// </summary>
    [Theory]
    [InlineData("NewKInt", 7, 7)]
    [InlineData("NewKInt", -3, -3)]
    [InlineData("ImplicitKInt", 5, 5)]
    [InlineData("NewKIntInPlace", 41, 42)]
    public void KInt_ConstructionThroughTheBinder_HoldsTheValue(string method, int n, int expected) =>
        Assert.Equal(expected, Hot(method, n));

    /// <summary>
    /// The last row fixes the overflow rule: int.MaxValue + 1 wraps round to int.MinValue and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("AddKInt", 2, 3, 5)]
    [InlineData("AddKInt", -10, 4, -6)]
    [InlineData("AddKIntInt", 40, 2, 42)]
    [InlineData("AddKIntInt", int.MaxValue, 1, int.MinValue)]
    public void KInt_Addition_ThroughTheBinder(string method, int a, int b, int expected) =>
        Assert.Equal(expected, Hot(method, a, b));

    [Fact]
    public void KInt_FromText_ParsesAndHandsBackASealedValue()
    {
        Assert.Equal(42, Hot("ParseKInt", "42"));
        // Here the hot method returns the KInt itself, so the host must receive a real boxed KInt
        // that its own conversion can read back as 9.
        var made = Assert.IsType<KInt>(Hot("MakeKInt", 9));
        Assert.Equal(9, (int)made);
    }

    /// <summary>
    /// Each row holds the declaring type, the metadata name, the parameter types and the name of
    /// the handler method. The parameter types pick the overload, as with op_Multiply for vector by
    /// float and float by vector. Both op_Implicit conversions are declared on Vector2, so the one
    /// taking a Vector3 is listed there and not under Vector3. Names such as Get_Magnitude occur
    /// for two types, so a row shows the handler's name but not which binder owns it.
    /// </summary>
    public static TheoryData<Type, string, Type[], string> Redirections => new()
    {
        { typeof(Vector3), ".ctor", [typeof(float), typeof(float), typeof(float)], "NewVector3" },
        { typeof(Vector3), ".ctor", [typeof(float), typeof(float)], "NewVector3_2" },
        { typeof(Vector3), "op_Addition", [typeof(Vector3), typeof(Vector3)], "Vector3_Add" },
        { typeof(Vector3), "op_Subtraction", [typeof(Vector3), typeof(Vector3)], "Vector3_Subtraction" },
        { typeof(Vector3), "op_Multiply", [typeof(Vector3), typeof(float)], "Vector3_Multiply" },
        { typeof(Vector3), "op_Multiply", [typeof(float), typeof(Vector3)], "Vector3_Multiply2" },
        { typeof(Vector3), "op_Division", [typeof(Vector3), typeof(float)], "Vector3_Division" },
        { typeof(Vector3), "op_UnaryNegation", [typeof(Vector3)], "Vector3_Negate" },
        { typeof(Vector3), "op_Equality", [typeof(Vector3), typeof(Vector3)], "Vector3_Equality" },
        { typeof(Vector3), "op_Inequality", [typeof(Vector3), typeof(Vector3)], "Vector3_Inequality" },
        { typeof(Vector3), "Dot", [typeof(Vector3), typeof(Vector3)], "Vector3_Dot" },
        { typeof(Vector3), "Cross", [typeof(Vector3), typeof(Vector3)], "Vector3_Cross" },
        { typeof(Vector3), "Distance", [typeof(Vector3), typeof(Vector3)], "Vector3_Distance" },
        { typeof(Vector3), "get_magnitude", [], "Get_Magnitude" },
        { typeof(Vector3), "get_sqrMagnitude", [], "Get_SqrMagnitude" },
        { typeof(Vector3), "get_normalized", [], "Get_Normalized" },
        { typeof(Vector3), "get_one", [], "Get_One" },
        { typeof(Vector3), "get_zero", [], "Get_Zero" },
        { typeof(Vector2), ".ctor", [typeof(float), typeof(float)], "NewVector2" },
        { typeof(Vector2), "op_Addition", [typeof(Vector2), typeof(Vector2)], "Vector2_Add" },
        { typeof(Vector2), "op_Subtraction", [typeof(Vector2), typeof(Vector2)], "Vector2_Subtraction" },
        { typeof(Vector2), "op_Multiply", [typeof(Vector2), typeof(float)], "Vector2_Multiply" },
        { typeof(Vector2), "op_Multiply", [typeof(float), typeof(Vector2)], "Vector2_Multiply2" },
        { typeof(Vector2), "op_Division", [typeof(Vector2), typeof(float)], "Vector2_Division" },
        { typeof(Vector2), "op_UnaryNegation", [typeof(Vector2)], "Vector2_Negate" },
        { typeof(Vector2), "op_Equality", [typeof(Vector2), typeof(Vector2)], "Vector2_Equality" },
        { typeof(Vector2), "op_Inequality", [typeof(Vector2), typeof(Vector2)], "Vector2_Inequality" },
        { typeof(Vector2), "op_Implicit", [typeof(Vector2)], "Vector2_Implicit" },
        { typeof(Vector2), "op_Implicit", [typeof(Vector3)], "Vector2_Implicit2" },
        { typeof(Vector2), "Dot", [typeof(Vector2), typeof(Vector2)], "Vector2_Dot" },
        { typeof(Vector2), "Distance", [typeof(Vector2), typeof(Vector2)], "Vector2_Distance" },
        { typeof(Vector2), "get_magnitude", [], "Get_Magnitude" },
        { typeof(Vector2), "get_sqrMagnitude", [], "Get_SqrMagnitude" },
        { typeof(Vector2), "get_normalized", [], "Get_Normalized" },
        { typeof(Vector2), "get_one", [], "Get_One" },
        { typeof(Vector2), "get_zero", [], "Get_Zero" },
        { typeof(Quaternion), ".ctor", [typeof(float), typeof(float), typeof(float), typeof(float)], "NewQuaternion" },
        { typeof(Quaternion), "op_Multiply", [typeof(Quaternion), typeof(Quaternion)], "Quaternion_Multiply" },
        { typeof(Quaternion), "op_Multiply", [typeof(Quaternion), typeof(Vector3)], "Quaternion_Multiply2" },
        { typeof(Quaternion), "op_Equality", [typeof(Quaternion), typeof(Quaternion)], "Quaternion_Equality" },
        { typeof(Quaternion), "op_Inequality", [typeof(Quaternion), typeof(Quaternion)], "Quaternion_Inequality" },
        { typeof(Quaternion), "Dot", [typeof(Quaternion), typeof(Quaternion)], "Quaternion_Dot" },
        { typeof(Quaternion), "Angle", [typeof(Quaternion), typeof(Quaternion)], "Quaternion_Angle" },
        { typeof(Quaternion), "Euler", [typeof(Vector3)], "Quaternion_Euler" },
        { typeof(Quaternion), "Euler", [typeof(float), typeof(float), typeof(float)], "Quaternion_Euler2" },
        { typeof(Quaternion), "get_eulerAngles", [], "Get_EulerAngle" },
        { typeof(Quaternion), "get_identity", [], "Get_Identity" },
        { typeof(KInt), ".ctor", [typeof(int)], "NewKInt" },
        { typeof(KInt), ".ctor", [typeof(string)], "NewKInt2" },
        { typeof(KInt), "op_Implicit", [typeof(int)], "KInt_Implicit" },
        { typeof(KInt), "op_Addition", [typeof(KInt), typeof(KInt)], "KInt_Add" },
        { typeof(KInt), "op_Addition", [typeof(KInt), typeof(int)], "KInt_Add2" },
    };

    [Theory]
    [MemberData(nameof(Redirections))]
    public void EveryBoundMember_IsRedirectedToItsHandler(Type type, string name, Type[] parameters, string handler)
    {
        // Operators are static and property getters are instance methods, so the lookup needs both
        // flags.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        // Reflection keeps constructors apart from methods, so GetMethod would not find ".ctor".
        MethodBase member = name == ".ctor" ? type.GetConstructor(parameters)! : type.GetMethod(name, all, parameters)!;
        // Catches a mistyped row or a changed signature here, before it could look like a missing
        // redirection.
        Assert.NotNull(member);
        // A member without a redirection gives null, which fails the comparison with the handler
        // name instead of throwing.
        Assert.Equal(handler, Domain.GetRedirection(member)?.Method.Name);
    }

    [Theory]
    [InlineData("To3", new[] { 1f, 2f }, new[] { 1f, 2f, 0f })]
    [InlineData("To3PlusZ", new[] { 1f, 2f }, new[] { 5f })]
    public void Vector2Results_WithoutAVector3Binder_AreHandedOverBoxed(string method, float[] input, float[] expected)
    {
        var binder = new Vector2Binder();
        // Only Vector2 has a binder in this domain, so a handler that produces a Vector3 cannot
        // write it through a Vector3 binder.
        var domain = AdaptorScripts.LoadWith((typeof(Vector2), binder));

        var result = domain.Invoke(AdaptorScripts.MathOps, method, null, V2(input[0], input[1]));

        // These two checks prove the premise: there is no Vector3 binder, yet the conversion still
        // goes through the Vector2 handler. Without them the test could pass on the ordinary,
        // unredirected call.
        Assert.Null(domain.GetValueTypeBinder(typeof(Vector3)));
        Assert.Equal("Vector2_Implicit", domain.GetRedirection(typeof(Vector2).GetMethod("op_Implicit", [typeof(Vector2)])!)?.Method.Name);
        Assert.Equal(expected, Components(result!));
    }

    [Fact]
    public void QuaternionResults_WithoutAVector3Binder_AreHandedOverBoxed()
    {
        var domain = AdaptorScripts.LoadWith((typeof(Quaternion), new QuaternionBinder()));

        // The identity rotation leaves (1,2,3) as it is and has zero angles, so any difference
        // comes from handing over the Vector3, not from the trigonometry.
        Assert.Equal(V3(1, 2, 3), domain.Invoke(AdaptorScripts.MathOps, "RotateQ", null, Quaternion.identity, V3(1, 2, 3)));
        Assert.Equal(V3(0, 0, 0), domain.Invoke(AdaptorScripts.MathOps, "EulerAnglesQ", null, Quaternion.identity));
    }

    [Fact]
    public void TheBinders_AreTheDomainsBindersForTheirTypes()
    {
        // The redirection table compares handler names only; this ties each value type to its
        // binder class.
        Assert.IsType<Vector3Binder>(Domain.GetValueTypeBinder(typeof(Vector3)));
        Assert.IsType<Vector2Binder>(Domain.GetValueTypeBinder(typeof(Vector2)));
        Assert.IsType<QuaternionBinder>(Domain.GetValueTypeBinder(typeof(Quaternion)));
        Assert.IsType<KIntBinder>(Domain.GetValueTypeBinder(typeof(KInt)));
    }
    [Fact]
    public void Vector3ResultsKeptInVariablesFieldsArraysAndListsStayApart()
    {
        Vector3 a = V3(1, 2, 3), b = V3(10, 20, 30);
        var c = a + b;
        // d copies c before c changes. With a = (1,2,3) and b = (10,20,30), d stays (11,22,33)
        // while c becomes (31,62,93); results that shared storage would show the same value in
        // both.
        var d = c;
        c = c + b * 2f;
        // The three loop values a * k + b are (10,20,30), (11,22,33) and (12,24,36), and they are
        // expected twice in a row. The closing a and b show that the arguments were not
        // overwritten along the way.
        Vector3[] expected = [c, d, a + b, a - b, (a + b) + (a + b), a * 3f, c * 0.5f, a * 0f + b, a * 1f + b, a * 2f + b, a * 0f + b, a * 1f + b, a * 2f + b, a, b];
        Assert.Equal(expected, Assert.IsType<Vector3[]>(Hot("KeptResults3", a, b)));
    }

    [Fact]
    public void Vector3LoopAllocatesNothingPerIteration()
    {
        Hot("Vector3Loop", 10); // prepares the method
        // The counter covers only the current thread, so allocations made elsewhere in the test
        // run do not disturb the measurement.
        long a = GC.GetAllocatedBytesForCurrentThread();
        Hot("Vector3Loop", 1_000);
        long b = GC.GetAllocatedBytesForCurrentThread();
        Hot("Vector3Loop", 201_000);
        long c = GC.GetAllocatedBytesForCurrentThread();
        // The runs differ by 200,000 iterations of "acc = acc + step * k"; the call itself costs the same in both.
        double perIteration = ((c - b) - (b - a)) / 200_000.0;
        // A boxed Vector3 holds three floats, so it needs at least 12 bytes; one box per iteration
        // would be far over this limit. The small allowance absorbs one-off allocations spread
        // over 200,000 iterations.
        Assert.True(perIteration < 1, $"{perIteration:F1} bytes per iteration ({b - a:N0} bytes at 1,000 steps, {c - b:N0} at 201,000)");
    }
}
