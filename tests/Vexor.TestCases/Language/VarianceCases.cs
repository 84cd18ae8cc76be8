/*
 * Checks which generic conversions the runtime allows, both by casts on live objects and by
 * IsAssignableFrom on types. Small producers, consumers and boxes stand for covariant,
 * contravariant and invariant parameters, and the cases return the answers joined by commas. Where
 * a conversion holds, some cases also call through the converted interface, so that dispatch is
 * tested along with the type check.
 */
using System;

namespace Vexor.TestCases;

/// <summary>Generic variance of hot interfaces and delegates, in casts and in reflection.</summary>
public static class VarianceCases
{
    public class Animal { public virtual string Name => "animal"; }
    public class Dog : Animal { public override string Name => "dog"; }
    public interface IProducer<out T> { T Make(); }
    public interface IConsumer<in T> { string Take(T v); }
    public interface IBox<T> { T Get(); }
    public class DogProducer : IProducer<Dog> { public Dog Make() => new Dog(); }
    public class AnimalConsumer : IConsumer<Animal> { public string Take(Animal a) => "took " + a.Name; }
    public class DogBox : IBox<Dog> { public Dog Get() => new Dog(); }
    public class IntProducer : IProducer<int> { public int Make() => 5; }

    public static string CovariantInterfaceConverts()
    {
        // Typed as object so that each test below is decided at run time.
        object p = new DogProducer();
        return (p is IProducer<Animal>) + "," + (p is IProducer<object>) + "," + (p is IProducer<string>) + "," + ((IProducer<Animal>)p).Make().Name;
    }

    public static string ContravariantInterfaceConverts()
    {
        object c = new AnimalConsumer();
        // A consumer of Animal can take a Dog but not just any object, giving "True,False,took
        // dog".
        return (c is IConsumer<Dog>) + "," + (c is IConsumer<object>) + "," + ((IConsumer<Dog>)c).Take(new Dog());
    }

    public static string InvariantInterfaceDoesNotConvert()
    {
        object b = new DogBox();
        return (b is IBox<Animal>) + "," + (b is IBox<Dog>);
    }

    /// <summary>
    /// Variance needs a reference conversion between the arguments; int to object is boxing, so the
    /// result is "False,True".
    /// </summary>
    public static string ValueTypeArgumentsDoNotVary()
    {
        object p = new IntProducer();
        return (p is IProducer<object>) + "," + (p is IProducer<int>);
    }

    /// <summary>
    /// The six answers are True, True, False, True, False, False: out follows the class hierarchy,
    /// in reverses it, and neither the invariant box nor the int argument converts.
    /// </summary>
    public static string IsAssignableFromHonoursVariance()
        => typeof(IProducer<Animal>).IsAssignableFrom(typeof(DogProducer)) + "," + typeof(IProducer<Animal>).IsAssignableFrom(typeof(IProducer<Dog>))
           + "," + typeof(IProducer<Dog>).IsAssignableFrom(typeof(IProducer<Animal>)) + "," + typeof(IConsumer<Dog>).IsAssignableFrom(typeof(IConsumer<Animal>))
           + "," + typeof(IBox<Animal>).IsAssignableFrom(typeof(IBox<Dog>)) + "," + typeof(IProducer<object>).IsAssignableFrom(typeof(IProducer<int>));

    public static string VariantInterfaceArgumentOfAMethod()
    {
        // Both conversions in this case are implicit, so no cast instruction has to check them.
        IProducer<Animal> p = new DogProducer();
        return Describe(p) + "," + Feed(new AnimalConsumer());
    }

    private static string Describe(IProducer<Animal> p) => p.Make().Name;
    private static string Feed(IConsumer<Dog> c) => c.Take(new Dog());
}
