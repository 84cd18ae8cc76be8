/*
 * Probes the runtime type checks that arrays perform when their static type is broader than their
 * real element type. The cases write elements, take references to them, or test and cast whole
 * arrays, covering single-dimensional, rectangular and jagged shapes. Operations that may be
 * refused run inside a delegate passed to Try, which turns the outcome into text so that the
 * method can carry on. The nested classes and struct supply the inheritance, interface and value
 * type relationships being tested.
 */
using System;
using System.Collections;

namespace Vexor.TestCases;

/// <summary>Array covariance and its checks: element addresses, multi-dimensional stores, casts of hot arrays.</summary>
public static class ArrayTypeCases
{
    public class Animal { public int Legs; }
    public class Dog : Animal { }
    public class Duper : ICloneable { public int V; public object Clone() => new Duper { V = V }; }
    public class Node { public int V; }
    public struct Point { public int X; }

    /// <summary>
    /// Returns "ok " plus the delegate's value, or the bare exception type name. Catching Exception
    /// means an unexpected failure also shows up as text.
    /// </summary>
    private static string Try(Func<object> f)
    {
        try { return "ok " + f(); }
        catch (Exception e) { return e.GetType().Name; }
    }

    public static string AddressOfAnElementThroughABaseTypedArrayIsRefused()
    {
        Animal[] animals = new Dog[1];
        // The null slot makes ??= attempt to store an Animal, but the array's real element type is
        // Dog, so ArrayTypeMismatchException is reported.
        return Try(() => { animals[0] ??= new Animal(); return animals[0].Legs; });
    }

    public static string AddressOfAHostElementThroughACovariantArrayIsRefused()
    {
        object[] objects = new string[] { "a" };
        // The slot already holds "a", so ??= has nothing to store; a refusal can come only from
        // taking the element's address.
        return Try(() => { objects[0] ??= "b"; return objects[0]; });
    }

    public static string AddressOfAnElementOfTheExactTypeWorks()
    {
        Animal[] animals = new Animal[2];
        animals[1] ??= new Dog { Legs = 4 };
        string[] names = { null, "x" };
        names[0] ??= "first";
        names[1] += "y";
        return animals[1].Legs + "," + (animals[0] == null) + "," + names[0] + names[1];
    }

    public static string AddressOfANullElementOfAHotClassArrayStaysNull()
    {
        var nodes = new Node[2];
        nodes[0] ??= new Node { V = 5 };
        // slot aliases the array element, so assigning to it below changes nodes[1] and the result
        // is "5,True,7".
        ref Node slot = ref nodes[1];
        bool wasNull = slot == null;
        slot = new Node { V = 7 };
        return nodes[0].V + "," + wasNull + "," + nodes[1].V;
    }

    public static string AddressOfHotStructElementsWritesTheArray()
    {
        var points = new Point[2];
        // p refers to the element itself. A plain local would be a struct copy, and writing its X
        // would leave the array at 0.
        ref Point p = ref points[1];
        p.X = 9;
        points[0].X += 2;
        return points[0].X + "," + points[1].X;
    }

    public static string MultiDimensionalStoreIsCheckedLikeASingleDimensionalOne()
    {
        object[,] grid = new string[1, 1];
        string r = Try(() => { grid[0, 0] = 5; return grid[0, 0]; });
        // A valid store after the refused one shows that the array is still usable.
        grid[0, 0] = "fine";
        return r + "," + grid[0, 0];
    }

    public static string MultiDimensionalStoreOfAHotBaseIntoADerivedArrayIsRefused()
    {
        Animal[,] grid = new Dog[1, 1];
        string r = Try(() => { grid[0, 0] = new Animal(); return grid[0, 0]; });
        grid[0, 0] = new Dog { Legs = 3 };
        return r + "," + grid[0, 0].Legs;
    }

    public static string MultiDimensionalAddressThroughABaseTypedArrayIsRefused()
    {
        Animal[,] grid = new Dog[1, 1];
        // The empty cell forces an attempt to put an Animal into a Dog grid, so the lambda fails
        // before it reads Legs.
        return Try(() => { grid[0, 0] ??= new Animal(); return grid[0, 0].Legs; });
    }

    /// <summary>
    /// T is the static element type, which may be a base of the real one. A readonly address skips
    /// the exact type match that an ordinary element address requires.
    /// </summary>
    private static string FirstAsText<T>(T[,] grid) => grid[0, 0].ToString(); // readonly. call T[,]::Address

    public static string MultiDimensionalReadonlyAddressSkipsTheTypeCheck()
    {
        Animal[,] grid = new Dog[1, 1];
        grid[0, 0] = new Dog { Legs = In.I4(3) };
        object[,] names = new string[1, 1] { { "n" } };
        // The grids are passed as Animal[,] and object[,], although they hold Dog and string
        // elements. Animal has no ToString override, so its check needs only non-empty text.
        return Try(() => FirstAsText(grid).Length > 0) + "," + Try(() => FirstAsText(names));
    }

    public static string HotArraysCastAsArraysOfTheirHostInterfaces()
    {
        object dupers = new Duper[] { new Duper { V = 2 } };
        object dogs = new Dog[1];
        // Array compatibility follows the element type: Duper implements ICloneable but not
        // IComparable, and Dog implements neither.
        return (dupers is ICloneable[]) + "," + (dupers is object[]) + "," + (dupers is IComparable[]) + "," + (dogs is Animal[]) + "," + (dogs is ICloneable[])
            + "," + ((ICloneable[])dupers).Length + "," + (((ICloneable[])dupers)[0].Clone() is Duper);
    }

    public static string JaggedHotArraysCastByTheirElementTypes()
    {
        object jagged = new Duper[][] { new Duper[1] };
        // The rows are themselves arrays, hence objects and IEnumerable, which makes the object[]
        // and IEnumerable[] tests True. Only the IComparable[][] and Node[][] tests are False.
        return (jagged is ICloneable[][]) + "," + (jagged is IComparable[][]) + "," + (jagged is object[][]) + "," + (jagged is object[]) + "," + (jagged is IEnumerable[])
            + "," + (jagged is Duper[][]) + "," + (jagged is Node[][]);
    }

    public static string HotStructArraysAreNotObjectArrays()
    {
        object points = new Point[1];
        // Covariance applies to reference elements, so a Point[] is an Array but not an object[].
        return (points is object[]) + "," + (points is Point[]) + "," + (points is Array);
    }

    /// <summary>
    /// The cast checks the array's type rather than its contents, so it throws InvalidCastException
    /// even though the one element is null.
    /// </summary>
    public static string CastOfAHotArrayToAnUnrelatedInterfaceArrayFails() => Try(() => ((IComparable[])(object)new Duper[1]).Length);
}
