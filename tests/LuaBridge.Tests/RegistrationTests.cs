/*
 * The tests register modules, enumerations, constants and functions by hand and then read them
 * from script. Registration works as nested scopes: each Begin call opens one, Reg calls add to
 * the innermost, and the matching End closes it. BeginModule(null) opens the global scope, which
 * has to enclose the rest.
 */
namespace LuaBridge.Tests;

public class RegistrationTests : LuaTest
{
    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ModulesLibrariesEnumerationsAndConstants(string rt)
    {
        var s = NewState(rt);
        s.BeginModule(null);
        s.RegisterLuaConst();
        s.BeginModule("Game");
        s.BeginModule("Rules");
        s.BeginEnum(typeof(Mood));
        s.RegEnumValues(typeof(Mood));
        s.EndEnum();
        s.BeginStaticLibs("Limits");
        s.RegConstant("Max", 12);
        s.RegConstant("Strict", true);
        s.EndStaticLibs();
        s.EndModule();
        s.EndModule();
        // Three modules were opened, the global one, Game and Rules, so three EndModule calls
        // close them. A further one throws, and so does a registration with no scope open.
        s.EndModule();
        Assert.Equal(7.0, s.DoString<double>("return Game.Rules.Mood.Angry"));
        Assert.Equal(12.0, s.DoString<double>("return Game.Rules.Limits.Max"));
        Assert.True(s.DoString<bool>("return Game.Rules.Limits.Strict"));
        Assert.False(s.DoString<bool>("return LuaConst.openLuaSocket"));
        Assert.Throws<InvalidOperationException>(() => s.EndModule());
        Assert.Throws<InvalidOperationException>(() => s.RegFunction("x", (st, L) => 0));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ReopeningAClassAddsToTheSameTable(string rt)
    {
        var s = NewState(rt);
        ZooWrap.Register(s);
        s.BeginModule(null);
        // Animal is already registered, so this second opening must extend its table. The existing
        // New and the new Added both work on one object, and Dog still answers Speak.
        s.BeginClass(typeof(Animal), null);
        s.RegFunction("Added", static (st, L) => { LuaState.PushString(L, "later"); return 1; });
        s.EndClass();
        s.EndModule();
        Assert.Equal("later", s.DoString<string>("return Animal.New('x'):Added()"));
        Assert.Equal("woof", s.DoString<string>("return Dog.NewDog():Speak()"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void AFunctionCanReturnTheEmptyString(string rt)
    {
        var s = NewState(rt);
        s.BeginModule(null);
        s.BeginStaticLibs("Texts");
        s.RegFunction("Empty", static (st, L) => { LuaState.PushString(L, ""); return 1; });
        s.EndStaticLibs();
        s.EndModule();
        // The empty string must arrive as a string: if it were pushed as nil, the comparison would
        // be false.
        Assert.True(s.DoString<bool>("return Texts.Empty() == ''"));
    }
}
