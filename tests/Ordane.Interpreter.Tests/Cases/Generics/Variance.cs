/*
 * Main converts sequences, producers, consumers, delegates and arrays of one animal type to
 * another and calls through the converted reference. Out parameters allow Dog to stand for Animal,
 * in parameters the reverse, and the objects themselves are never copied or changed. Virtual Sound
 * and ToString then show that the real runtime type is still in use.
 */
using System;
using System.Collections.Generic;
using System.Linq;

class Animal { public virtual string Sound => "..."; public override string ToString() => GetType().Name; }
class Dog : Animal { public override string Sound => "woof"; }
class Cat : Animal { public override string Sound => "meow"; }

interface IProducer<out T> { T Make(); }
interface IConsumer<in T> { string Take(T item); }
class DogFactory : IProducer<Dog> { public Dog Make() => new Dog(); }
class AnimalPrinter : IConsumer<Animal> { public string Take(Animal a) => "printed " + a.Sound; }

/// <summary>
/// T is both taken and returned, so the interface has to be invariant; a Repo&lt;Dog&gt; could not
/// serve as an IRepo&lt;Animal&gt;.
/// </summary>
interface IRepo<T> { void Put(T item); T Get(int i); int Count { get; } }
class Repo<T> : IRepo<T> { private readonly List<T> _items = new(); public void Put(T item) => _items.Add(item); public T Get(int i) => _items[i]; public int Count => _items.Count; }

abstract class Handler<T> { public abstract string Handle(T item); public virtual string Name<U>() => typeof(T).Name + "/" + typeof(U).Name; }
/// <summary>
/// base.Name&lt;U&gt;() forwards the method's type argument, so Name&lt;int&gt;() gives "override
/// Animal/Int32".
/// </summary>
class AnimalHandler : Handler<Animal> { public override string Handle(Animal a) => "handled " + a; public override string Name<U>() => "override " + base.Name<U>(); }

static class Program
{
    static string Chorus(IEnumerable<Animal> animals) => string.Join(" ", animals.Select(a => a.Sound));

    static void Main()
    {
        var dogs = new List<Dog> { new(), new() };
        IEnumerable<Animal> animals = dogs;
        Console.WriteLine($"{Chorus(dogs)} {Chorus(new Cat[] { new(), new() })} {animals.Count()}");
        IProducer<Animal> producer = new DogFactory(); Console.WriteLine(producer.Make().Sound);
        IConsumer<Dog> consumer = new AnimalPrinter(); Console.WriteLine(consumer.Take(new Dog()));
        Func<Dog> makeDog = () => new Dog(); Func<Animal> makeAnimal = makeDog; Console.WriteLine(makeAnimal().Sound);
        // An action that accepts any Animal can take a Cat, so the contravariant assignment needs
        // no wrapper.
        Action<Animal> pet = a => Console.WriteLine("pet " + a); Action<Cat> petCat = pet; petCat(new Cat());
        // The array stays a Dog[] behind the Animal[] variable: its element type prints Dog, and
        // storing a Cat in it would throw ArrayTypeMismatchException.
        Animal[] arr = new Dog[] { new Dog() }; Console.WriteLine($"{arr[0].Sound} {arr.GetType().GetElementType()!.Name}");
        IRepo<Animal> repo = new Repo<Animal>(); repo.Put(new Dog()); repo.Put(new Cat()); Console.WriteLine($"{repo.Count} {repo.Get(1).Sound}");
        Handler<Animal> handler = new AnimalHandler(); Console.WriteLine($"{handler.Handle(new Cat())} {handler.Name<int>()} {handler.Name<Dog>()}");
        // These checks use the runtime type: List<Dog> is a sequence of Animal but not of Cat, and
        // a producer of Dog also counts as a producer of object.
        object o = dogs; Console.WriteLine($"{o is IEnumerable<Animal>} {o is IEnumerable<Cat>} {o is IReadOnlyList<Dog>} {producer is IProducer<object>}");
        IReadOnlyDictionary<string, Dog> byName = new Dictionary<string, Dog> { ["rex"] = new Dog() }; Console.WriteLine(byName["rex"].Sound);
        // GroupBy yields groups in order of first appearance, hence Dog2,Cat1.
        var grouped = new List<Animal> { new Dog(), new Cat(), new Dog() }.GroupBy(a => a.GetType().Name).Select(g => $"{g.Key}{g.Count()}"); Console.WriteLine(string.Join(",", grouped));
        var ofType = new List<Animal> { new Dog(), new Cat() }.OfType<Cat>().Single(); Console.WriteLine(ofType.Sound);
    }
}
