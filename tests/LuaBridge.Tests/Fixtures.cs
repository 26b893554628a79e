/*
 * Gives the bridge tests a small class family and its Lua bindings. Register binds Animal and Dog
 * at once, but only announces Keeper, whose class is bound when OpenKeeper runs. Each wrapper
 * reads its arguments from the Lua stack, counted from 1, pushes its results and returns how many
 * it pushed. Animal.Population and OpenerRuns are static and keep their values from test to test,
 * so a test has to set them or compare with an earlier reading.
 */
using Engine;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Tests;

public class Animal
{
    public string Name = "animal";
    public bool Destroyed;
    public static int Population;
    public virtual string Speak() => "...";
    public override string ToString() => "Animal:" + Name;
}

public class Dog : Animal
{
    public Vector3 Position = new(1, 2, 3);
    public override string Speak() => "woof";
}

/// <summary>Never registered: its objects take the nearest registered base class, Dog.</summary>
public sealed class Puppy : Dog { }

/// <summary>Registered lazily under "Zoo.Keepers.Keeper".</summary>
public sealed class Keeper
{
    public string Title = "keeper";
}

/// <summary>Hand-written wrappers of the test classes, shaped like the generated ones.</summary>
public static class ZooWrap
{
    public static void Register(LuaState s)
    {
        s.BeginModule(null);
        s.BeginClass(typeof(Animal), null);
        s.RegFunction("Speak", Speak);
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Animal { Name = st.CheckString(L, 1) }); return 1; });
        s.RegFunction("Fail", static (st, L) => throw new InvalidOperationException("native failure"));
        s.RegFunction("CallBack", static (st, L) =>
        {
            // Lua -> C# -> Lua: the function passed in runs inside this native call
            using var f = st.CheckLuaFunction(L, 1);
            // The using releases the function handle even when Call throws.
            f.Call();
            return 0;
        });
        // The object is at index 1 and, for a setter, the new value at index 2. A getter returns 1
        // for the value it pushed, a setter 0.
        s.RegVar("name", static (st, L) => { LuaState.PushString(L, st.CheckSelf<Animal>(L, "name").Name); return 1; },
            static (st, L) => { st.CheckSelf<Animal>(L, "name").Name = st.CheckString(L, 2); return 0; });
        // Population is static, so no object is checked, yet the setter still finds its value at
        // index 2.
        s.RegVar("population", static (st, L) => { lua_pushnumber(L, Animal.Population); return 1; },
            static (st, L) => { Animal.Population = LuaState.CheckInteger(L, 2); return 0; });
        // CheckSelf is called only for its type check; the result is the same for every animal. No
        // setter is registered.
        s.RegVar("kind", static (st, L) => { st.CheckSelf<Animal>(L, "kind"); LuaState.PushString(L, "beast"); return 1; });
        s.EndClass();
        // Dog names Animal as its base, which is bound just above.
        s.BeginClass(typeof(Dog), typeof(Animal));
        s.RegVar("position", static (st, L) => { st.Push(L, st.CheckSelf<Dog>(L, "position").Position); return 1; },
            static (st, L) => { st.CheckSelf<Dog>(L, "position").Position = st.CheckVector3(L, 2); return 0; });
        s.RegFunction("NewDog", static (st, L) => { st.PushObject(L, new Dog()); return 1; });
        s.RegFunction("NewPuppy", static (st, L) => { st.PushObject(L, new Puppy()); return 1; });
        s.EndClass();
        s.BeginPreLoad();
        // The name must match what OpenKeeper builds: the module Zoo.Keepers and in it the class
        // Keeper.
        s.AddPreLoad("Zoo.Keepers.Keeper", OpenKeeper, typeof(Keeper));
        s.EndPreLoad();
        s.EndModule();
    }

    public static int OpenerRuns;

    static int OpenKeeper(LuaState s, nint L)
    {
        OpenerRuns++;
        s.BeginPreModule("Zoo.Keepers");
        s.BeginClass(typeof(Keeper), null);
        s.RegVar("title", static (st, L) => { LuaState.PushString(L, st.CheckSelf<Keeper>(L, "title").Title); return 1; });
        s.EndClass();
        s.EndPreModule(L, typeof(Keeper));
        return 1;
    }

    static int Speak(LuaState s, nint L)
    {
        // One argument is the object alone, as in a:Speak(). With a:Speak(1) the count is 2 and
        // the call ends in the error below.
        if (lua_gettop(L) == 1 && s.IsType(L, 1, typeof(Animal)))
        {
            // An object can pass the type check and still come back as null, which is reported as
            // a nil member access.
            var a = s.CheckObject<Animal>(L, 1) ?? throw LuaState.NilMember("Speak");
            // The call is virtual, so a Dog answers "woof" through this wrapper of Animal.
            LuaState.PushString(L, a.Speak());
            return 1;
        }
        throw LuaState.InvalidArguments(typeof(Animal).FullName!, "Speak");
    }
}
