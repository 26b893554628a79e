/*
 * Trampoline between Lua and managed C functions.
 *
 * A Lua error must never unwind through a managed frame, so managed C functions never call lua_error
 * themselves. Every managed function is pushed as a closure of harbor_trampoline whose first upvalue is
 * the function's slot number (a light userdata). The trampoline asks the managed dispatcher to run the
 * slot; a negative answer means "the error value is on top of the stack", and the trampoline, a plain C
 * frame, raises it.
 *
 * This file links to neither Lua library: the host hands it the two API functions it needs at start-up,
 * taken from whichever interpreter it loaded.
 */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef int (*harbor_dispatch_fn)(lua_State *L, int slot);

/* lua_upvalueindex(1) in Lua 5.1 and LuaJIT: LUA_GLOBALSINDEX - 1. */
#define HARBOR_UPVALUE1 (-10003)
/* LUA_REGISTRYINDEX and LUA_GLOBALSINDEX in Lua 5.1 and LuaJIT. */
#define HARBOR_REGISTRY (-10000)
#define HARBOR_GLOBALS (-10002)
/* The hook event masks of Lua 5.1 and LuaJIT. */
#define HARBOR_MASKCALL (1 << 0)
#define HARBOR_MASKRET (1 << 1)
#define HARBOR_MASKCOUNT (1 << 3)

static void *(*api_touserdata)(lua_State *L, int idx);
static int (*api_error)(lua_State *L);
static int (*api_sethook)(lua_State *L, lua_Hook f, int mask, int count);
static void (*api_pushlstring)(lua_State *L, const char *s, size_t len);
static harbor_dispatch_fn managed_dispatch;
static int (*api_gettop)(lua_State *L);
static int (*api_checkstack)(lua_State *L, int extra);
static void (*api_rawgeti)(lua_State *L, int idx, int n);
static void (*api_rawget)(lua_State *L, int idx);
static int (*api_type)(lua_State *L, int idx);

__attribute__((visibility("default")))
void harbor_init(void *touserdata, void *error, void *dispatch, void *sethook, void *pushlstring)
{
    api_touserdata = (void *(*)(lua_State *, int))touserdata;
    api_error = (int (*)(lua_State *))error;
    managed_dispatch = (harbor_dispatch_fn)dispatch;
    api_sethook = (int (*)(lua_State *, lua_Hook, int, int))sethook;
    api_pushlstring = (void (*)(lua_State *, const char *, size_t))pushlstring;
}

/*
 * Interrupting a running script. harbor_interrupt may be called from any thread while the state runs (setting a
 * hook is the interpreters' one way in from outside, as their own stand-alone interpreters do it from a signal
 * handler); the hook then runs on the state's own thread at the next instruction, call or return, removes
 * itself and raises an error there, in a plain C frame, which unwinds to the innermost protected call.
 */
static const char interrupt_message[] = "interrupted: the host is quitting";

static void interrupt_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    api_sethook(L, NULL, 0, 0);
    api_pushlstring(L, interrupt_message, sizeof interrupt_message - 1);
    api_error(L);
}

__attribute__((visibility("default")))
void harbor_interrupt(lua_State *L)
{
    api_sethook(L, interrupt_hook, HARBOR_MASKCALL | HARBOR_MASKRET | HARBOR_MASKCOUNT, 1);
}

__attribute__((visibility("default")))
void harbor_clear_hook(lua_State *L)
{
    api_sethook(L, NULL, 0, 0);
}

__attribute__((visibility("default")))
int harbor_trampoline(lua_State *L)
{
    int slot = (int)(intptr_t)api_touserdata(L, HARBOR_UPVALUE1);
    int n = managed_dispatch(L, slot);
    if (__builtin_expect(n < 0, 0))
        return api_error(L);
    return n;
}

/*
 * The start of a call from the host, in one step instead of four calls from managed code: room on the stack for
 * the handler, the function and what the arguments need (extra), then the traceback handler and the function
 * from the registry. Only stack and raw table reads: nothing here runs Lua code or raises. The host then pushes
 * the arguments and calls lua_pcall itself. Returns the stack top before the handler.
 */
__attribute__((visibility("default")))
void harbor_init_calls(void *gettop, void *checkstack, void *rawgeti, void *rawget, void *type)
{
    api_gettop = (int (*)(lua_State *))gettop;
    api_checkstack = (int (*)(lua_State *, int))checkstack;
    api_rawgeti = (void (*)(lua_State *, int, int))rawgeti;
    api_rawget = (void (*)(lua_State *, int))rawget;
    api_type = (int (*)(lua_State *, int))type;
}

__attribute__((visibility("default")))
int harbor_begin_call(lua_State *L, int extra, int handler, int function)
{
    int top = api_gettop(L);
    api_checkstack(L, extra);
    api_rawgeti(L, HARBOR_REGISTRY, handler);
    api_rawgeti(L, HARBOR_REGISTRY, function);
    return top;
}

/*
 * The same for a global read by name: name is the registry reference of the name as a Lua string, and the value
 * is read raw from the globals table (no metamethod). *type receives the value's Lua type.
 */
__attribute__((visibility("default")))
int harbor_begin_global_call(lua_State *L, int extra, int handler, int name, int *type)
{
    int top = api_gettop(L);
    api_checkstack(L, extra);
    api_rawgeti(L, HARBOR_REGISTRY, handler);
    api_rawgeti(L, HARBOR_REGISTRY, name);
    api_rawget(L, HARBOR_GLOBALS);
    *type = api_type(L, -1);
    return top;
}
