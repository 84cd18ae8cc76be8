/*
 * Checks how interop registrations change what a domain does when hot code meets host code:
 * delegate signatures and converters, method redirections, typed calls, default creators, struct
 * binders and base-class adaptors. Tests start either from a domain with the corpus registrations
 * or from a bare one to which they add just what they examine, so a result can be traced to one
 * registration. Most then invoke a hot probe method by name and compare it with a literal or with
 * the same method run natively. Allocation tests run the probe once to warm it up and then measure
 * a longer second run on the same thread.
 */
using System.Reflection;
using Vexor.TestHost;
using Vexor.Tests.Conformance;

namespace Vexor.Tests.Interop;

/// <summary>
/// The interop registrations taking effect: registered delegate routes with the dynamic route off, the
/// errors that name a missing registration, redirection table rules, binders, adaptors and host parts.
/// </summary>
public class InteropTests
{
    /// <summary>
    /// Dynamic delegates are off by default here, so a signature without a registration fails
    /// instead of being covered by the dynamic route.
    /// </summary>
    private static Domain Registered(bool dynamicDelegates = false)
        => CorpusBuild.Release.NewDomain(new DomainOptions { AllowDynamicDelegates = dynamicDelegates });

    /// <summary>A domain with the corpus loaded and nothing registered.</summary>
    private static Domain Bare(bool dynamicDelegates = false)
    {
        var d = new Domain(new DomainOptions { AllowDynamicDelegates = dynamicDelegates });
        // The stream wraps the shared image bytes directly, and writable: false keeps a reader
        // from changing them for other tests.
        d.LoadAssembly(new MemoryStream(CorpusBuild.Release.Image, writable: false));
        return d;
    }

    private const string Probe = "Vexor.TestCases.Interop.HostDriven";

    /// <summary>
    /// Names come from the corpus itself, so a new method in InteropCases becomes a test row
    /// without a change here.
    /// </summary>
    public static TheoryData<string> InteropCaseNames() => new(
        CorpusBuild.Release.Cases().Where(m => m.DeclaringType!.Name == "InteropCases").Select(m => m.Name));

    [Theory]
    [MemberData(nameof(InteropCaseNames))]
    public void InteropCase_MatchesNative_WithOnlyRegisteredDelegateRoutes(string name)
    {
        // Native and interpreted runs are both reduced to outcome strings, so a case that throws
        // can match as well as one that returns.
        var method = CorpusBuild.Release.Case("InteropCases." + name);
        string native = Outcome.Native(method);
        string interpreted = Isolated.Run(() =>
        {
            // Caught inside the isolated run, so that an exception becomes the interpreted outcome
            // to compare and not a failure of the test itself. Each case gets its own domain.
            try { return Outcome.OfValue(Registered().Invoke("Vexor.TestCases.InteropCases", name, null)); }
            catch (Exception e) { return Outcome.OfException(e); }
        }, name);
        Assert.Equal(native, interpreted);
    }

    [Fact]
    public void MissingSignature_NamesTheRegistrationToAdd()
    {
        // The message has to show the delegate type and also the exact registration call, so that
        // a user can copy it.
        var e = Assert.Throws<NotSupportedException>(() => Bare().Invoke(Probe, "HandActionToHost", null));
        Assert.Contains("Action<int, string>", e.Message);
        Assert.Contains("RegisterMethodDelegate<int, string>()", e.Message);
    }

    [Fact]
    public void MissingConverter_NamesTheConverterAndTheSignature()
    {
        var d = Bare();
        d.RegisterCrossBindingAdaptor(new ShapeAdaptor());
        // Both pieces are missing: the converter to the custom delegate type and the signature it
        // would wrap. One message must name the two together, sparing the user a second failure.
        var e = Assert.Throws<NotSupportedException>(() => d.Invoke("Vexor.TestCases.InteropCases", "LambdaAsCustomHostDelegate", null));
        Assert.Contains("RegisterDelegateConvertor<IntTransform>", e.Message);
        Assert.Contains("RegisterFunctionDelegate<int, int>()", e.Message);
    }

    [Fact]
    public void ConverterWithoutSignature_NamesTheSignature()
    {
        var d = Bare();
        // The converter casts its input to Func<int, int>, so it is of no use until that signature
        // is registered; the error must point there.
        d.DelegateManager.RegisterDelegateConvertor<IntTransform>(f => new IntTransform(x => ((Func<int, int>)f)(x)));
        var e = Assert.Throws<NotSupportedException>(() => d.Invoke("Vexor.TestCases.InteropCases", "LambdaAsCustomHostDelegate", null));
        Assert.Contains("RegisterFunctionDelegate<int, int>()", e.Message);
    }

    [Fact]
    public void LaterConverter_ReplacesTheEarlierOne()
    {
        var d = Bare();
        d.DelegateManager.RegisterFunctionDelegate<int, int>();
        d.DelegateManager.RegisterFunctionDelegate<int, string>();
        // Had this one been kept, the transform would give 7 for each input. The results 1016 and
        // 996 carry the 1000 added by the second converter, on top of 16 and -4.
        d.DelegateManager.RegisterDelegateConvertor<IntTransform>(f => new IntTransform(x => 7));
        d.DelegateManager.RegisterDelegateConvertor<IntTransform>(f => new IntTransform(x => ((Func<int, int>)f)(x) + 1000));
        Assert.Equal("1016,996,<7><8>", d.Invoke("Vexor.TestCases.InteropCases", "LambdaAsCustomHostDelegate", null));
    }

    [Fact]
    public void RegisteredDelegate_IsARealActionOrFuncWhoseTargetIsTheHotClosure()
    {
        var d = Bare();
        d.DelegateManager.RegisterFunctionDelegate<int, int>();
        // The adder captured 5, so f(7) is 12. The exact type check rules out a wrapper type, and
        // the target shows the delegate is bound to the hot closure.
        var made = d.Invoke("Vexor.TestCases.Interop.HostDriven", "MakeAdder", null, 5);
        var f = Assert.IsType<Func<int, int>>(made);
        Assert.Equal(12, f(7));
        Assert.IsType<Vexor.Interop.HotClosure>(f.Target);
    }

    /// <summary>
    /// Each handler leaves its own mark: "first" gives 21 * 2 + 1000 = 1042, "second" gives -1, and
    /// the unredirected method gives 42.
    /// </summary>
    public static TheoryData<string, int> RedirectionRows() => new()
    {
        // registrations applied in order; the expected result of Calc.Twice(21) from hot code
        { "first", 1042 },
        { "null-handler,first", 1042 },
        { "null-method,first", 1042 },
        { "first,second", 1042 },
        { "second,first", -1 },
        { "", 42 },
    };

    [Theory]
    [MemberData(nameof(RedirectionRows))]
    public void Redirection_FirstRegisteredWins_NullsAreIgnored(string registrations, int expected)
    {
        var d = Bare();
        var twice = typeof(Calc).GetMethod(nameof(Calc.Twice))!;
        // Empty entries are dropped, so the "" row registers nothing and reaches the real method.
        foreach (var r in registrations.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            bool recorded = r switch
            {
                "first" => d.RegisterCLRMethodRedirection(twice, (dom, call, m, n) => call.ReturnInt32(call.GetInt32(0) * 2 + 1000)),
                "second" => d.RegisterCLRMethodRedirection(twice, (dom, call, m, n) => -1),
                "null-handler" => d.RegisterCLRMethodRedirection(twice, null),
                "null-method" => d.RegisterCLRMethodRedirection(null, (dom, call, m, n) => -2),
                _ => throw new ArgumentException(r),
            };
            // For the two null rows this demands a false return. For "first" and "second" it
            // demands that a true return goes with a redirection that can be looked up; which
            // handler won is settled by the final result.
            Assert.Equal(r is "first" or "second" && d.GetRedirection(twice) is not null && recorded, recorded);
        }
        Assert.Equal(expected, d.Invoke(Probe, "CallTwice", null, 21));
    }

    [Fact]
    public void ATypedCall_RunsWithoutARedirection_AndARedirectionWinsOverIt_InEitherOrder()
    {
        var twice = typeof(Calc).GetMethod(nameof(Calc.Twice))!;
        var typedOnly = Bare();
        Assert.False(typedOnly.RegisterTypedFunction<long, int>(twice, x => -1)); // not the method's signature
        // Tripling gives 63, which cannot be confused with the 42 of the real method or with the
        // -1 of the refused registrations.
        Assert.True(typedOnly.RegisterTypedFunction<int, int>(twice, x => x * 3));
        Assert.False(typedOnly.RegisterTypedFunction<int, int>(twice, x => -1)); // first registration wins
        Assert.Equal(63, typedOnly.Invoke(Probe, "CallTwice", null, 21));

        // The typed delegate returns -1 here, so 1042 in both rounds shows that the redirection
        // wins by kind and not by time of registration.
        foreach (bool typedFirst in new[] { true, false })
        {
            var d = Bare();
            if (typedFirst) d.RegisterTypedFunction<int, int>(twice, x => -1);
            d.RegisterCLRMethodRedirection(twice, (dom, call, m, n) => call.ReturnInt32(call.GetInt32(0) * 2 + 1000));
            if (!typedFirst) d.RegisterTypedFunction<int, int>(twice, x => -1);
            Assert.Equal(1042, d.Invoke(Probe, "CallTwice", null, 21));
        }
    }

    [Fact]
    public void RedirectionHandler_GetsDomainMethodArgumentsAndFlag()
    {
        var d = Bare();
        var seen = new List<string>();
        // The handler records what it was given and returns a marker. Pair is static, hence no
        // target, and is an ordinary call, hence a false constructor flag; the generic argument
        // must be the hot type under its own full name.
        d.RegisterCLRMethodRedirection(typeof(Calc).GetMethod(nameof(Calc.Pair))!, (dom, call, m, isNewObj) =>
        {
            seen.Add($"{ReferenceEquals(dom, d)} {m.Name} {((MethodInfo)m).IsGenericMethod} {call.Count} {call.HasTarget} {isNewObj} {call.GenericArguments[0].FullName}");
            return "r";
        });
        Assert.Equal("r", d.Invoke(Probe, "PairOfCard", null));
        Assert.Equal(["True Pair True 1 False False Vexor.TestCases.Card"], seen);
    }

    [Fact]
    public void Redirection_WritesBackAByReferenceTarget_AndTakesPrecedenceOverIntrinsics()
    {
        var d = Bare();
        var calls = 0;
        // Type.EmptyTypes selects the overload without a fallback argument; looking it up by name
        // alone would be ambiguous.
        d.RegisterCLRMethodRedirection(typeof(bool?).GetMethod(nameof(Nullable<bool>.GetValueOrDefault), Type.EmptyTypes), (dom, call, m, isNewObj) =>
        {
            calls++;
            Assert.True(call.HasTarget);
            // A nullable boxes to either null or a plain bool, so this pattern gives false for an
            // empty one without a separate null check.
            bool value = call.Target is true;
            // Stores the value back into the variable the call was made on. Without this the
            // caller would go on seeing its old nullable.
            call.SetTarget((bool?)value);
            return call.ReturnBoolean(value);
        });
        Assert.Equal("False,True", d.Invoke(Probe, "NullableValueOrDefault", null));
        // Exactly one run shows that the handler took the call and that no built-in shortcut
        // answered in its place.
        Assert.Equal(1, calls);
    }

    // A handler as generated bindings write one: typed reads, the host call over locals, typed write-backs.
    private static void RedirectWidths(Domain d) => d.RegisterCLRMethodRedirection(typeof(Calc).GetMethod(nameof(Calc.Widths))!, (dom, call, m, isNewObj) =>
    {
        // Only argument 5 is read besides the input, because it is passed by ref. Arguments 1 to 4
        // are out parameters, whose incoming values have no meaning.
        long total = call.GetInt64(5);
        Calc.Widths(call.GetInt32(0), out byte low, out short mid, out bool odd, out float half, ref total);
        // The locals keep their exact types (byte, short, bool, float, long), so each write-back
        // stores in the width of its parameter.
        call.SetArgument(1, low);
        call.SetArgument(2, mid);
        call.SetArgument(3, odd);
        call.SetArgument(4, half);
        call.SetArgument(5, total);
        return null;
    });

    /// <summary>
    /// Both inputs lie outside the range of a byte, and 70000 also outside that of a short, so a
    /// write-back in the wrong width can show up in the result.
    /// </summary>
    [Theory]
    [InlineData(-301)]
    [InlineData(70000)]
    public void RedirectedOutArguments_ReachLocalsHotFieldsAndArrayElements_InTheirWidths(int v)
    {
        var d = Bare();
        RedirectWidths(d);
        Assert.Equal(Vexor.TestCases.Interop.HostDriven.OutArgumentsEverywhere(v), d.Invoke(Probe, nameof(Vexor.TestCases.Interop.HostDriven.OutArgumentsEverywhere), null, v));
    }

    [Fact]
    public void RedirectedOutArguments_IntoLocals_AllocateNothingPerCall()
    {
        var d = Bare();
        RedirectWidths(d);
        // Checks the result and also warms up the code, so preparation work is mostly done before
        // the measurement starts.
        Assert.Equal(Vexor.TestCases.Interop.HostDriven.OutArgumentsLoop(100), d.Invoke(Probe, nameof(Vexor.TestCases.Interop.HostDriven.OutArgumentsLoop), null, 100));
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it, and the measured call has to stay on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Invoke(Probe, nameof(Vexor.TestCases.Interop.HostDriven.OutArgumentsLoop), null, 10_000);
        // five boxed write-backs a call would be over a megabyte; the bound leaves room for one-time work (tiering)
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64_000);
    }

    [Theory]
    [InlineData(nameof(Vexor.TestCases.Interop.HostDriven.HostCallShapes))]
    [InlineData(nameof(Vexor.TestCases.Interop.HostDriven.ByRefLastCalls))] // out/ref last: TryGetValue, TryParse
    public void TypedHostCalls_AgreeWithTheInvokerRoute_AndAllocateNothingPerCall(string shapes)
    {
        long native = (long)typeof(Vexor.TestCases.Interop.HostDriven).GetMethod(shapes)!.Invoke(null, [1000])!;
        var typed = Bare();
        // Turning typed calls off forces the invoker route. Comparing both domains with the native
        // result shows that the choice of route does not change the answer.
        var reflective = new Domain(new DomainOptions { TypedHostCalls = false });
        reflective.LoadAssembly(new MemoryStream(CorpusBuild.Release.Image, writable: false));
        Assert.Equal(native, typed.Invoke(Probe, shapes, null, 1000));
        Assert.Equal(native, reflective.Invoke(Probe, shapes, null, 1000));

        // The earlier run of 1000 steps has already prepared the code, so what is measured here is
        // close to the cost per call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        typed.Invoke(Probe, shapes, null, 10_000);
        // ten host calls a step through the invoker box their arguments and results: megabytes (one boxing call
        // in ten would still be 240 KB); the bound leaves room for one-time work (tiering)
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64_000);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHostInstanceCallOnNull_RaisesNullReference_OnEitherRoute(bool typedHostCalls)
    {
        var d = new Domain(new DomainOptions { TypedHostCalls = typedHostCalls });
        d.LoadAssembly(new MemoryStream(CorpusBuild.Release.Image, writable: false));
        Assert.Equal(1, d.Invoke(Probe, nameof(Vexor.TestCases.Interop.HostDriven.IndexInNull), null, "xa"));
        // The cast matters: a bare null would be taken as the whole params array, not as a single
        // null argument.
        Assert.Throws<NullReferenceException>(() => d.Invoke(Probe, nameof(Vexor.TestCases.Interop.HostDriven.IndexInNull), null, (string?)null));
    }

    /// <summary>
    /// Twice takes one argument, so only index 0 is valid. The rows try just below it, just past it
    /// and the largest int, where index arithmetic could overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void RedirectedCall_RefusesArgumentIndexesOutsideTheCall(int index)
    {
        var d = Bare();
        d.RegisterCLRMethodRedirection(typeof(Calc).GetMethod(nameof(Calc.Twice))!, (dom, call, m, isNewObj) => call.ReturnInt32(call.GetInt32(index)));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => d.Invoke(Probe, "CallTwice", null, 21));
        Assert.Contains("the call has 1 arguments", e.Message);
    }

    [Fact]
    public void DefaultInstanceCreator_MakesTheDefaultsOfHotFields()
    {
        var d = Registered();
        int made = 0;
        // 41 differs from the zeroed default, so it can only come from the creator. The count is
        // checked as at least one because the number of creations is not part of the rule.
        d.RegisterDefaultInstanceCreator(typeof(Marker), () => { Interlocked.Increment(ref made); return new Marker { Value = 41 }; });
        Assert.Equal(41, d.Invoke(Probe, "DefaultMarker", null));
        Assert.True(made >= 1);
        // string is a reference type, whose default is null, so a creator for it is refused.
        Assert.Throws<ArgumentException>(() => d.RegisterDefaultInstanceCreator(typeof(string), () => ""));
    }

    [Fact]
    public void DefaultInstanceCreator_IsNotSeenByAnotherDomain_AndLetsItsDomainBeCollected()
    {
        // Runs in a separate method so that no local here keeps the domain alive; only the weak
        // reference comes back.
        var first = RunWithOwnCreator();
        // a newer hot version in a domain of its own starts with the zeroed default
        Assert.Equal(0, Registered().Invoke(Probe, "DefaultMarker", null));
        // Up to three rounds, stopping early: an object with a finalizer is freed only by a
        // collection after that finalizer has run.
        for (int i = 0; i < 3 && first.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(first.IsAlive, "the domain that registered the creator outlived its last use");
    }

    /// <summary>
    /// Inlining could leave the domain in a stack slot of the caller, and the collection check
    /// would then fail for no real reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RunWithOwnCreator()
    {
        var d = Registered();
        // the creator holds its domain, as a hot version's registrations do
        d.RegisterDefaultInstanceCreator(typeof(Marker), () => new Marker { Value = d.Options is null ? 0 : 41 });
        Assert.Equal(41, d.Invoke(Probe, "DefaultMarker", null));
        return new WeakReference(d);
    }

    [Fact]
    public void BoundStruct_CallsTakeTheBinderRedirections()
    {
        var d = Registered();
        // Repeated lookups must return the one registered binder, not a new one each time.
        Assert.Same(d.GetValueTypeBinder(typeof(Vec2f)), d.GetValueTypeBinder(typeof(Vec2f)));
        Assert.IsType<Vec2fBinder>(d.GetValueTypeBinder(typeof(Vec2f)));
        // The counter is static and shared with tests running at the same time, so only the
        // difference is used, and only as a lower bound.
        int before = Volatile.Read(ref Vec2fBinder.Calls);
        Assert.Equal(CorpusBuild.Release.Case("InteropCases.BoundStructInALoop").Invoke(null, null), d.Invoke("Vexor.TestCases.InteropCases", "BoundStructInALoop", null));
        // 2 constructors + 100 additions + 100 multiplications at least (other tests may add more).
        Assert.True(Volatile.Read(ref Vec2fBinder.Calls) - before >= 202);
    }

    [Fact]
    public void ValueTypeBinder_FirstRegistrationIsKept()
    {
        var d = new Domain();
        var first = new Vec2fBinder();
        // The first registration also ties the binder to this domain, as the check of first.Domain
        // shows; the second is refused and leaves the first in place.
        Assert.True(d.RegisterValueTypeBinder(typeof(Vec2f), first));
        Assert.False(d.RegisterValueTypeBinder(typeof(Vec2f), new Vec2fBinder()));
        Assert.Same(first, d.GetValueTypeBinder(typeof(Vec2f)));
        Assert.Same(d, first.Domain);
        Assert.Null(d.GetValueTypeBinder(typeof(System.Numerics.Vector2)));
        // A binder is made for one struct type, so offering the Vec2f binder for another type is
        // an error and not a quiet false.
        Assert.Throws<ArgumentException>(() => d.RegisterValueTypeBinder(typeof(System.Numerics.Vector2), new Vec2fBinder()));
    }

    [Fact]
    public void HotClassOfUnadaptedHostBase_FailsNamingClassAndBase()
    {
        // Dynamic delegates are on so that a missing delegate registration cannot fail first; the
        // missing adaptor is then the cause under test.
        var e = Assert.Throws<TypeLoadException>(() => Bare(dynamicDelegates: true).Invoke("Vexor.TestCases.InteropCases", "HostCallsHotOverrides", null));
        Assert.Contains("Vexor.TestCases.Interop.HotSquare", e.Message);
        Assert.Contains("Vexor.TestHost.Shape", e.Message);
        Assert.Contains("RegisterCrossBindingAdaptor", e.Message);
    }

    [Fact]
    public void HotObjectInHostHands_IsTheHotObjectAsObject_AndItsHostPartAsTheBase()
    {
        var d = Registered();
        // Run for its side effect: the hot case leaves its object in the static ShapeReport.Kept,
        // where the host picks it up.
        d.Invoke("Vexor.TestCases.InteropCases", "HotObjectRoundTripsThroughHost", null);
        var hot = Assert.IsType<HotObject>(ShapeReport.Kept);
        var part = Assert.IsType<ShapeAdaptor.Adaptor>(hot.HostPart);
        // The link runs both ways: the hot object knows its host part, and the part leads back to
        // that same hot object.
        Assert.Same(hot, part.ILInstance);
        Assert.Equal("square=16/square", ShapeReport.Of(part));
        // The host part also stands for the hot object when host code invokes hot methods on it.
        Assert.Equal(8.0, d.Invoke("Vexor.TestCases.Interop.HotSquare", "DoubleSide", part));
    }

    [Fact]
    public void AdaptedHostPart_IsNotConstructedTwice_ByTheHotBaseConstructorCall()
    {
        var d = Registered();
        var hot = Assert.IsType<HotObject>(d.Invoke("Vexor.TestCases.Interop.HostDriven", "NewSquare", null));
        // Set by the adaptor's constructor; running Shape() again for the hot constructor's base call would reset it.
        Assert.Equal("adapted", ((ShapeAdaptor.Adaptor)hot.HostPart!).Tag);
    }

    [Fact]
    public void AdaptorObjectFromHost_IsTheHotObject_AndCastsToTheAdaptorsTypes()
    {
        var d = Registered();
        // Receives the hot object and returns its host part, so hot code gets an adaptor back from
        // the host and has to recognise it as its own object.
        Func<object, object> viaHost = o => Assert.IsType<ShapeAdaptor.Adaptor>(Assert.IsType<HotObject>(o).HostPart);
        Assert.Equal("True,True,adaptor of HotSquare", d.Invoke(Probe, "CastToAdaptorClass", null, viaHost));
    }

    [Fact]
    public void ReflectionView_OfAdaptedClass_HasTheAdaptorClassAsBase()
    {
        var d = Registered();
        var view = Assert.IsAssignableFrom<Type>(d.Invoke(Probe, "SquareType", null));
        // Reflection shows the adaptor class as the base, not Shape, because the adaptor is the
        // real host class behind the hot one.
        Assert.Equal(typeof(ShapeAdaptor.Adaptor), view.BaseType);
        Assert.True(Domain.IsHotType(view));
        Assert.False(Domain.IsHotType(typeof(Shape)));
        Assert.Equal("Vexor.TestCases.Interop.HotSquare", d.GetHotType(view)!.FullName);
        // A view belongs to the domain that made it: another domain with the same assembly loaded
        // does not resolve it.
        Assert.Null(Bare().GetHotType(view));
        Assert.Same(d.FindType("Vexor.TestCases.Interop.HotSquare"), d.GetHotType(view));
    }

    [Fact]
    public void CreateUninitialized_WithoutHostPart_LeavesBindingToTheCaller()
    {
        var d = Registered();
        var t = d.FindType("Vexor.TestCases.Interop.HotSquare")!;
        // With the flag off the caller has to attach a host part itself; the default call creates
        // the adaptor at once.
        Assert.Null(t.CreateUninitialized(withHostPart: false).HostPart);
        Assert.IsType<ShapeAdaptor.Adaptor>(t.CreateUninitialized().HostPart);
    }

    [Fact]
    public void CrossBindingAdaptor_FirstRegistrationPerBaseIsKept()
    {
        var d = new Domain();
        var a = new ShapeAdaptor();
        d.RegisterCrossBindingAdaptor(a);
        d.RegisterCrossBindingAdaptor(new ShapeAdaptor());
        // The first adaptor stays and the second is ignored without an exception. Lookup goes by
        // the adapted base, so asking for object, which Shape derives from, finds nothing.
        Assert.Same(a, d.GetCrossBindingAdaptor(typeof(Shape)));
        Assert.Null(d.GetCrossBindingAdaptor(typeof(object)));
    }

    [Fact]
    public void Clone_CopiesFieldsIntoANewObject()
    {
        var d = Registered();
        var t = d.FindType("Vexor.TestCases.Interop.HotSquare")!;
        // No constructor runs here, so the field is set by hand to give the clone a value to copy.
        var o = t.CreateUninitialized();
        o.SetField("Side", 2.5);
        var c = d.Clone(o);
        Assert.NotSame(o, c);
        Assert.Equal(2.5, c.GetField("Side"));
        // Changing the clone and reading the source again shows that the two do not share field
        // storage.
        c.SetField("Side", 1.0);
        Assert.Equal(2.5, o.GetField("Side"));
    }
}
