/*
 * Exposes the platform services component to Lua scripts. Register opens the class, adds its
 * functions and fields and closes it; the handlers it leaves behind do their work later, when a
 * script calls them. A typical handler reads the argument count, resolves the component from the
 * call, converts the Lua arguments, calls the component and returns how many results it pushed. Fn
 * and Ret wrap that path for calls with no result and with a boolean result, while functions with
 * several forms or other result types spell it out. Bytes and Parameters convert the binary and
 * table arguments, and the class keeps no state of its own.
 */
using Assets.Scripts.ZvSDK;
using Engine;
using LuaBridge;
using LuaBridge.Native;
using Sdk;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

/// <summary>
/// Script view of <see cref="SdkComonent"/>: its functions grouped by service and its script-visible fields.
/// A function with two forms picks by argument count (and for equal counts by the Lua type of argument 2);
/// arguments that match no form are the error "invalid arguments to method: SdkComonent." + the name.
/// </summary>
static class SdkComonentWrap
{
    /// <summary>
    /// Resolves the component a script called on. It takes the first stack slot, which is why the
    /// handlers read their own arguments from index 2 and why the counts they check are one higher
    /// than the C# parameter count.
    /// </summary>
    static SdkComonent S(LuaState s, nint L) => Self<SdkComonent>(s, L);
    static int I(nint L, int a) => LuaState.CheckInteger(L, a);
    static float F(nint L, int a) => LuaState.CheckFloat(L, a);
    static string Str(LuaState s, nint L, int a) => s.CheckString(L, a);
    /// <summary>
    /// Unlike Str, lets nil through as null. The caller must still pass the nil, because arguments
    /// are found by position and counted.
    /// </summary>
    static string? StrN(LuaState s, nint L, int a) => s.CheckStringOrNil(L, a);
    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so that the compiler sees a switch
    /// arm or an else branch end there.
    /// </summary>
    static LuaException Bad(string fn) => LuaState.InvalidArguments("SdkComonent", fn);

    /// <summary>
    /// The handler body gets the state and stack of the current call, not those seen at
    /// registration: a Lua coroutine has its own stack, and the arguments lie on the stack of
    /// whoever calls.
    /// </summary>
    delegate void Act(LuaState s, nint L, SdkComonent c);

    /// <summary>
    /// Registers a function without a result; the 0 tells Lua that nothing was pushed for it. The
    /// count is checked before the component is resolved and before body converts any argument.
    /// Since args includes the component, init is registered with 4 and a script calls it as
    /// c:init(true, false, 2).
    /// </summary>
    static void Fn(LuaState s, string name, int args, Act body) =>
        s.RegFunction(name, (st, L) => { LuaState.CheckArgsCount(L, args); body(st, L, S(st, L)); return 0; });

    /// <summary>
    /// Same as Fn for a boolean result. The body runs first, as an argument of PushBool, so its
    /// answer is pushed last and the returned 1 hands exactly that value to the script.
    /// </summary>
    static void Ret(LuaState s, string name, int args, Func<LuaState, nint, SdkComonent, bool> body) =>
        s.RegFunction(name, (st, L) => { LuaState.CheckArgsCount(L, args); PushBool(L, body(st, L, S(st, L))); return 1; });

    /// <summary>
    /// Names and counts here are the contract with the scripts. The compiler ties neither to the
    /// Lua side, so a renamed string or a changed count only shows when a script makes the call.
    /// </summary>
    public static void Register(LuaState s)
    {
        // Opens the class that the registrations below belong to, with GameBehaviour as its base;
        // EndClass at the bottom must close it.
        BeginClass(s, typeof(SdkComonent), typeof(GameBehaviour));
        // Takes no component, hence the count of 0: scripts call it with a dot, and a colon call
        // would pass one argument too many.
        s.RegFunction("GetInstance", static (st, L) => { LuaState.CheckArgsCount(L, 0); st.PushObject(L, SdkComonent.GetInstance()); return 1; });
        Fn(s, "init", 4, static (st, L, c) => c.init(LuaState.CheckBoolean(L, 2), LuaState.CheckBoolean(L, 3), I(L, 4)));
        Fn(s, "OnApplication", 2, static (st, L, c) => c.OnApplication(LuaState.CheckBoolean(L, 2)));
        Fn(s, "updateAudioActive", 2, static (st, L, c) => c.updateAudioActive(I(L, 2)));

        Fn(s, "advPreLoad", 1, static (st, L, c) => c.advPreLoad());
        s.RegFunction("ShowRewarded", static (st, L) =>
        {
            // The count includes the component, so 4 means three script arguments and 5 adds the
            // boolean.
            int n = Top(L);
            var c = S(st, L);
            bool r = n switch
            {
                4 => c.ShowRewarded(I(L, 2), Str(st, L, 3), I(L, 4)),
                5 => c.ShowRewarded(I(L, 2), Str(st, L, 3), I(L, 4), LuaState.CheckBoolean(L, 5)),
                _ => throw Bad("ShowRewarded"),
            };
            PushBool(L, r);
            return 1;
        });
        s.RegFunction("loadRewarded", static (st, L) =>
        {
            int n = Top(L);
            var c = S(st, L);
            switch (n)
            {
                // A shorter call reaches the shorter overload instead of being padded here, so any
                // defaults are the component's own. For example c:loadRewarded(2, 5) has a count
                // of 3 and passes both integers.
                case 1: c.loadRewarded(); break;
                case 2: c.loadRewarded(I(L, 2)); break;
                case 3: c.loadRewarded(I(L, 2), I(L, 3)); break;
                default: throw Bad("loadRewarded");
            }
            return 0;
        });
        Ret(s, "video_loaded", 3, static (st, L, c) => c.video_loaded(I(L, 2), I(L, 3)));
        Ret(s, "HasOpenApploin", 1, static (st, L, c) => c.HasOpenApploin());
        Fn(s, "SetADTest", 1, static (st, L, c) => c.SetADTest());
        Fn(s, "advtest", 1, static (st, L, c) => c.advtest());
        // Ret only covers booleans, so number and text results repeat its steps: check the count,
        // resolve the component, push one value, return 1.
        s.RegFunction("get_ad_sdk", static (st, L) => { LuaState.CheckArgsCount(L, 1); PushNumber(L, S(st, L).get_ad_sdk()); return 1; });
        s.RegFunction("get_ad_platform", static (st, L) => { LuaState.CheckArgsCount(L, 1); LuaState.PushString(L, S(st, L).get_ad_platform()); return 1; });
        Fn(s, "onRewardedAdLoadedDelay2", 3, static (st, L, c) => c.onRewardedAdLoadedDelay2(I(L, 2), I(L, 3)));
        // The script must pass one argument to meet the count, but it is not read: the component
        // gets null in its place. The same holds for onOpeningDelay.
        Fn(s, "HandleRewardedAdOpening", 2, static (st, L, c) => c.HandleRewardedAdOpening(null));
        Fn(s, "onOpeningDelay", 2, static (st, L, c) => c.onOpeningDelay(null));
        Fn(s, "onRewardDelay", 2, static (st, L, c) => c.onRewardDelay(I(L, 2)));
        Fn(s, "onRewardedAdLoadedDelay", 2, static (st, L, c) => c.onRewardedAdLoadedDelay(I(L, 2)));
        Fn(s, "loadInterstitial", 1, static (st, L, c) => c.loadInterstitial());
        Fn(s, "onInterstitialAdFailedDelay", 1, static (st, L, c) => c.onInterstitialAdFailedDelay());
        Ret(s, "ShowInterAd", 3, static (st, L, c) => c.ShowInterAd(I(L, 2), Str(st, L, 3)));

        s.RegFunction("Banner", static (st, L) =>
        {
            int n = Top(L);
            var c = S(st, L);
            if (n == 2) c.Banner(I(L, 2));
            else if (n == 3) c.Banner(I(L, 2), F(L, 3));
            else throw Bad("Banner");
            return 0;
        });
        Fn(s, "InitBanner", 1, static (st, L, c) => c.InitBanner());
        Ret(s, "ShowBanner", 2, static (st, L, c) => c.ShowBanner(F(L, 2)));
        Fn(s, "HideBanner", 1, static (st, L, c) => c.HideBanner());
        Fn(s, "DestoryBanner", 1, static (st, L, c) => c.DestoryBanner());
        s.RegFunction("GetBannerHight", static (st, L) => { LuaState.CheckArgsCount(L, 2); PushNumber(L, S(st, L).GetBannerHight(F(L, 2))); return 1; });
        Fn(s, "SetBannerUI", 3, static (st, L, c) => c.SetBannerUI(st.CheckObject<GameObject>(L, 2), st.CheckObject<GameObject>(L, 3)));
        Fn(s, "InitOfferWall", 1, static (st, L, c) => c.InitOfferWall());
        Fn(s, "ShowOfferwall", 1, static (st, L, c) => c.ShowOfferwall());
        Fn(s, "LoadOfferWall", 1, static (st, L, c) => c.LoadOfferWall());
        Ret(s, "IsReady", 1, static (st, L, c) => c.IsReady());

        Fn(s, "LogEvent", 3, static (st, L, c) => c.LogEvent(Str(st, L, 2), Str(st, L, 3)));
        s.RegFunction("FireBaseLogEvent", static (st, L) =>
        {
            if (Top(L) != 3) throw Bad("FireBaseLogEvent");
            var c = S(st, L);
            // Both forms have a count of 3, so index 3, the second argument after the component,
            // decides. A number goes on as a float and a table is turned into parameters; anything
            // else, nil included, is an error.
            if (IsNumber(L, 3)) c.FireBaseLogEvent(Str(st, L, 2), F(L, 3));
            else if (lua_type(L, 3) == LuaTypes.Table) c.FireBaseLogEvent(Str(st, L, 2), Parameters(L, 3));
            else throw Bad("FireBaseLogEvent");
            return 0;
        });
        s.RegFunction("sendSingularLogEvent", static (st, L) =>
        {
            int n = Top(L);
            var c = S(st, L);
            if (n == 2) c.sendSingularLogEvent(Str(st, L, 2));
            else if (n == 3) c.sendSingularLogEvent(Str(st, L, 2), F(L, 3));
            else throw Bad("sendSingularLogEvent");
            return 0;
        });
        Fn(s, "sendMoney", 5, static (st, L, c) => c.sendMoney(I(L, 2), I(L, 3), Str(st, L, 4), Str(st, L, 5)));
        // The last two texts may be nil but must be written out: c:NewBusinessEvent(1, "a", "b",
        // "c") has a count of 5, not 7, and is rejected.
        Fn(s, "NewBusinessEvent", 7, static (st, L, c) => c.NewBusinessEvent(F(L, 2), Str(st, L, 3), Str(st, L, 4), Str(st, L, 5), StrN(st, L, 6), StrN(st, L, 7)));
        Fn(s, "NewProgressionEvent", 6, static (st, L, c) => c.NewProgressionEvent(I(L, 2), Str(st, L, 3), Str(st, L, 4), Str(st, L, 5), I(L, 6)));
        Fn(s, "NewDesignEvent", 3, static (st, L, c) => c.NewDesignEvent(Str(st, L, 2), F(L, 3)));
        s.RegFunction("PhoneDataEvent", static (st, L) =>
        {
            if (Top(L) != 3) throw Bad("PhoneDataEvent");
            var c = S(st, L);
            // The number test comes first, so a value that passes both tests is reported as a
            // float, not as text.
            if (IsNumber(L, 3)) c.PhoneDataEvent(Str(st, L, 2), F(L, 3));
            else if (IsString(L, 3)) c.PhoneDataEvent(Str(st, L, 2), Str(st, L, 3));
            else throw Bad("PhoneDataEvent");
            return 0;
        });
        Fn(s, "CloseHandler", 12, static (st, L, c) => c.CloseHandler(I(L, 2), I(L, 3), I(L, 4), I(L, 5), I(L, 6), I(L, 7), I(L, 8), I(L, 9), I(L, 10), I(L, 11), I(L, 12)));
        s.RegFunction("InstallFrom", static (st, L) => { LuaState.CheckArgsCount(L, 1); PushNumber(L, S(st, L).InstallFrom()); return 1; });

        s.RegFunction("GetRemoteValue", static (st, L) => { LuaState.CheckArgsCount(L, 3); LuaState.PushString(L, S(st, L).GetRemoteValue(I(L, 2), Str(st, L, 3))); return 1; });
        Fn(s, "SetApplovinCountry", 1, static (st, L, c) => c.SetApplovinCountry());
        s.RegFunction("CurrentCountey", static (st, L) => { LuaState.CheckArgsCount(L, 1); LuaState.PushString(L, S(st, L).CurrentCountey()); return 1; });
        s.RegFunction("GetLanguageCountry", static (st, L) => { LuaState.CheckArgsCount(L, 1); LuaState.PushString(L, S(st, L).GetLanguageCountry()); return 1; });
        Fn(s, "SetCountryCode", 2, static (st, L, c) => c.SetCountryCode(StrN(st, L, 2)));
        s.RegFunction("getOSLanguage", static (st, L) => { LuaState.CheckArgsCount(L, 1); LuaState.PushString(L, S(st, L).getOSLanguage()); return 1; });

        Fn(s, "login", 1, static (st, L, c) => c.login());
        Fn(s, "login2", 1, static (st, L, c) => c.login2());
        Ret(s, "isLoginSucc", 1, static (st, L, c) => c.isLoginSucc());
        Fn(s, "OnSignSucc", 1, static (st, L, c) => c.OnSignSucc());
        Fn(s, "OpenSavedGame", 1, static (st, L, c) => c.OpenSavedGame());
        // Nil arrives here as null, while an empty Lua string arrives as an empty array, so the
        // component can tell the two apart.
        Fn(s, "OnPlayerDataReadEvent", 2, static (st, L, c) => c.OnPlayerDataReadEvent(Bytes(st, L, 2)));
        Fn(s, "SaveGame", 2, static (st, L, c) => c.SaveGame(Bytes(st, L, 2)));
        Fn(s, "OpenReview", 1, static (st, L, c) => c.OpenReview());
        Fn(s, "ReportScore", 3, static (st, L, c) => c.ReportScore(I(L, 2), Str(st, L, 3)));
        Fn(s, "ReportProgress", 3, static (st, L, c) => c.ReportProgress(Str(st, L, 2), LuaState.CheckNumber(L, 3)));
        Fn(s, "ShowLeaderboard", 1, static (st, L, c) => c.ShowLeaderboard());
        Fn(s, "ShowAchievementsUI", 1, static (st, L, c) => c.ShowAchievementsUI());

        // Nine arguments after the component. The four texts may be nil, and each nil must keep
        // its place because the integers behind it are read by fixed index.
        Fn(s, "addNotification", 10, static (st, L, c) => c.addNotification(I(L, 2), StrN(st, L, 3), StrN(st, L, 4), StrN(st, L, 5), I(L, 6), I(L, 7), StrN(st, L, 8), I(L, 9), I(L, 10)));
        Fn(s, "CancelNotification", 1, static (st, L, c) => c.CancelNotification());
        s.RegFunction("FacebookShare", static (st, L) =>
        {
            int n = Top(L);
            var c = S(st, L);
            if (n == 2) c.FacebookShare(st.CheckObject<Texture2D>(L, 2));
            else if (n == 3) c.FacebookShare(st.CheckObject<Texture2D>(L, 2), I(L, 3));
            else throw Bad("FacebookShare");
            return 0;
        });
        Fn(s, "requestNetTime", 1, static (st, L, c) => c.requestNetTime());
        s.RegFunction("GetNetTime", static (st, L) => { LuaState.CheckArgsCount(L, 1); PushNumber(L, S(st, L).GetNetTime()); return 1; });

        // For the fields from here on, the getter pushes one value and the setter reads the new
        // one from index 2, behind the object itself. The accessors touch the member directly,
        // with no further step here to react to a change.
        Var<SdkComonent>(s, "_luaInit", static (st, L, c) => PushBool(L, c._luaInit), static (st, L, c) => c._luaInit = LuaState.CheckBoolean(L, 2));
        Var<SdkComonent>(s, "_advAdapter", static (st, L, c) => LuaState.PushString(L, c._advAdapter), static (st, L, c) => c._advAdapter = st.CheckStringOrNil(L, 2));
        Var<SdkComonent>(s, "_advAdapter2", static (st, L, c) => LuaState.PushString(L, c._advAdapter2), static (st, L, c) => c._advAdapter2 = st.CheckStringOrNil(L, 2));
        Var<SdkComonent>(s, "_advPreLoad", static (st, L, c) => PushBool(L, c._advPreLoad), static (st, L, c) => c._advPreLoad = LuaState.CheckBoolean(L, 2));
        Var<SdkComonent>(s, "_noti", static (st, L, c) => st.PushObject(L, c._noti), static (st, L, c) => c._noti = st.CheckObject<Zv_Notification>(L, 2));
        Var<SdkComonent>(s, "_firebase", static (st, L, c) => st.PushObject(L, c._firebase), static (st, L, c) => c._firebase = st.CheckObject<Zv_FirebaseAnalytics>(L, 2));
        Var<SdkComonent>(s, "dontDestroyOnLoad", static (st, L, c) => PushBool(L, c.dontDestroyOnLoad), static (st, L, c) => c.dontDestroyOnLoad = LuaState.CheckBoolean(L, 2));
        Var<SdkComonent>(s, "_adv", static (st, L, c) => st.PushObject(L, c._adv), static (st, L, c) => c._adv = st.CheckObject<Zv_Admob>(L, 2));
        Var<SdkComonent>(s, "_interAd", static (st, L, c) => st.PushObject(L, c._interAd), static (st, L, c) => c._interAd = st.CheckObject<Zv_InterAd>(L, 2));
        Var<SdkComonent>(s, "_applovin", static (st, L, c) => st.PushObject(L, c._applovin), static (st, L, c) => c._applovin = st.CheckObject<Zv_Applovin>(L, 2));
        Var<SdkComonent>(s, "gmSetCountry", static (st, L, c) => PushBool(L, c.gmSetCountry), static (st, L, c) => c.gmSetCountry = LuaState.CheckBoolean(L, 2));
        // The getter pushes a fresh array, so a script that edits it does not change the set and
        // has to assign the whole array back. The setter builds a new set: duplicates collapse, so
        // "US", "US", "DE" gives two entries, case matters, and a null array becomes an empty set.
        Var<SdkComonent>(s, "countrySet", static (st, L, c) => st.Push(L, c.countrySet.ToArray()),
            static (st, L, c) => c.countrySet = new HashSet<string>(st.CheckValue<string[]>(L, 2) ?? Array.Empty<string>()));
        Var<SdkComonent>(s, "banner", static (st, L, c) => st.PushObject(L, c.banner), static (st, L, c) => c.banner = st.CheckObject<Zv_ApplovinBanner>(L, 2));
        Var<SdkComonent>(s, "admobBanner", static (st, L, c) => st.PushObject(L, c.admobBanner), static (st, L, c) => c.admobBanner = st.CheckObject<Zv_AdmobBanner>(L, 2));
        s.EndClass();
    }

    /// <summary>A byte buffer or a Lua string as bytes; nil stays null.</summary>
    static unsafe byte[]? Bytes(LuaState s, nint L, int arg)
    {
        // None means there is no argument at this index. Both callers require a count of 2 first,
        // so from them it is nil that leads to null.
        var t = lua_type(L, arg);
        if (t is LuaTypes.Nil or LuaTypes.None) return null;
        // Tests the exact type because lua_tolstring would also accept a number and convert it in
        // place; a number goes on to the object check instead.
        if (t == LuaTypes.String)
        {
            // Takes the raw bytes with their length, so zero bytes inside saved data survive and
            // nothing is decoded as text.
            byte* p = lua_tolstring(L, arg, out nuint len);
            // The memory belongs to Lua and is only good while the string is alive there, so the
            // bytes are copied into a managed array that outlives the call.
            return new ReadOnlySpan<byte>(p, (int)len).ToArray();
        }
        if (s.CheckObject<TBinaryData>(L, arg) is { } bin) return bin.ToByteArray();
        throw LuaState.ArgError(L, arg, "TBinaryData expected");
    }

    /// <summary>A table of name = number or text as analytics parameters (other entries are skipped).</summary>
    static unsafe EventParameter[] Parameters(nint L, int arg)
    {
        var list = new List<EventParameter>();
        // The walk keeps a key and its value on the stack together, on top of the call's
        // arguments.
        lua_checkstack(L, 3);
        // A nil key asks lua_next for the first entry.
        lua_pushnil(L);
        // Each step takes the old key off and pushes the next key and value; at the end it pushes
        // nothing, which leaves the stack as it was. The index arg must be counted from the
        // bottom, as the 3 from FireBaseLogEvent is, since a negative one would point elsewhere
        // once the key is pushed.
        while (lua_next(L, arg) != 0)
        {
            // Checks the key's type before reading it as text: converting a number key in place
            // would confuse the next lua_next. With level = 3, mode = "hard", ok = true and [1] =
            // 7, only level and mode are kept.
            if (lua_type(L, -2) == LuaTypes.String)
            {
                string name = LuaState.ToStringRaw(L, -2) ?? "";
                // Goes by the stored type, so the text "5" stays text and is not turned into a
                // number.
                var t = lua_type(L, -1);
                if (t == LuaTypes.Number) list.Add(new EventParameter(name, lua_tonumber(L, -1)));
                else if (t == LuaTypes.String) list.Add(new EventParameter(name, LuaState.ToStringRaw(L, -1) ?? ""));
            }
            // Removes only the value; the key has to stay for the next lua_next. This runs for
            // skipped entries too, otherwise the walk would continue from a value.
            lua_pop(L, 1);
        }
        // An empty table, or one with no usable entry, gives an empty array rather than null. The
        // order is that of lua_next, which Lua does not define.
        return list.ToArray();
    }
}
