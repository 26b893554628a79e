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
#include <stdint.h>

typedef struct lua_State lua_State;
typedef int (*harbor_dispatch_fn)(lua_State *L, int slot);

/* lua_upvalueindex(1) in Lua 5.1 and LuaJIT: LUA_GLOBALSINDEX - 1. */
#define HARBOR_UPVALUE1 (-10003)

static void *(*api_touserdata)(lua_State *L, int idx);
static int (*api_error)(lua_State *L);
static harbor_dispatch_fn managed_dispatch;

__attribute__((visibility("default")))
void harbor_init(void *touserdata, void *error, void *dispatch)
{
    api_touserdata = (void *(*)(lua_State *, int))touserdata;
    api_error = (int (*)(lua_State *))error;
    managed_dispatch = (harbor_dispatch_fn)dispatch;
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
