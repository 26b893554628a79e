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
/* The hook event masks of Lua 5.1 and LuaJIT. */
#define HARBOR_MASKCALL (1 << 0)
#define HARBOR_MASKRET (1 << 1)
#define HARBOR_MASKCOUNT (1 << 3)

static void *(*api_touserdata)(lua_State *L, int idx);
static int (*api_error)(lua_State *L);
static int (*api_sethook)(lua_State *L, lua_Hook f, int mask, int count);
static void (*api_pushlstring)(lua_State *L, const char *s, size_t len);
static harbor_dispatch_fn managed_dispatch;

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
