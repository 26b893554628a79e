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
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stddef.h>
#include <stdint.h>
#include <string.h>
#include <sys/mman.h>
#include <unistd.h>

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

/*
 * Loading LuaJIT with room around it.
 *
 * On x86-64 LuaJIT places its machine code within +-2 GB of its own library (traces jump to the library's exit
 * handler with 32-bit displacements): it probes pseudo-random addresses in that window with hinted mmap calls and,
 * when none lands there, gives up the trace ("failed to allocate mcode memory"), flushes everything and tries
 * again at the next hot spot. The runtime reserves tens of GB for its heap and 2 GB for its code at start-up, and
 * the dynamic loader puts a library into the highest gap that fits it, which is often a small hole between those
 * reservations; a LuaJIT loaded there never compiles a trace and every call pays for the failed attempts.
 *
 * harbor_load_roomy makes the loader choose a gap of our making instead: it reserves 2 * room bytes (no access,
 * no memory behind it) wherever the kernel finds such a range, covers every gap above that reservation (those the
 * kernel would prefer) with temporary no-access mappings that never replace anything, opens a small window in the
 * middle of the reservation, loads the library (it lands at the top of the window, the highest gap), and releases
 * the reservation and the covers again. The library then has about room bytes of free address space on each side.
 * Where any step fails the library is loaded as usual. The result is dlopen's handle, or NULL as dlopen gives it.
 */
#define HARBOR_MAPS_BUFFER (8u << 20)
#define HARBOR_MAX_COVERS 4096
#define HARBOR_WINDOW (64u << 20)

static int is_hex(char c) { return (c >= '0' && c <= '9') || (c >= 'a' && c <= 'f'); }

static uintptr_t parse_hex(const char **p)
{
    uintptr_t v = 0;
    while (is_hex(**p)) { char c = *(*p)++; v = v * 16 + (uintptr_t)(c <= '9' ? c - '0' : c - 'a' + 10); }
    return v;
}

__attribute__((visibility("default")))
void *harbor_load_roomy(const char *path, size_t room)
{
    const int flags = RTLD_LAZY | RTLD_LOCAL;
    size_t span = 2 * room;
    char *reserve = mmap(NULL, span, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
    if (reserve == MAP_FAILED) return dlopen(path, flags);
    uintptr_t reserve_end = (uintptr_t)reserve + span;

    /* the address space as it is now, read whole before anything changes it */
    char *maps = mmap(NULL, HARBOR_MAPS_BUFFER, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
    static struct { uintptr_t at; size_t len; } covers[HARBOR_MAX_COVERS];
    int ncovers = 0;
    if (maps != MAP_FAILED)
    {
        size_t used = 0;
        int fd = open("/proc/self/maps", O_RDONLY | O_CLOEXEC);
        if (fd >= 0)
        {
            ssize_t n;
            while (used < HARBOR_MAPS_BUFFER - 1 && (n = read(fd, maps + used, HARBOR_MAPS_BUFFER - 1 - used)) > 0)
                used += (size_t)n;
            close(fd);
        }
        maps[used] = 0;
        /* every gap above the reservation, up to the stack and the kernel's pages (the loader never maps there) */
        uintptr_t prev_end = 0;
        for (const char *line = maps; *line; )
        {
            const char *p = line;
            uintptr_t start = parse_hex(&p);
            uintptr_t end = *p == '-' ? (p++, parse_hex(&p)) : 0;
            const char *eol = strchr(line, '\n');
            if (!eol) eol = line + strlen(line);
            const char *name = memchr(line, '[', (size_t)(eol - line));
            if (name && (strncmp(name, "[stack", 6) == 0 || strncmp(name, "[v", 2) == 0)) break;
            if (prev_end >= reserve_end && start > prev_end && ncovers < HARBOR_MAX_COVERS)
            {
                void *c = mmap((void *)prev_end, start - prev_end, PROT_NONE,
                               MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (c == (void *)prev_end) { covers[ncovers].at = prev_end; covers[ncovers].len = start - prev_end; ncovers++; }
                else if (c != MAP_FAILED) munmap(c, start - prev_end);
            }
            if (end > prev_end) prev_end = end;
            line = *eol ? eol + 1 : eol;
        }
    }

    /* the window in the middle: the highest gap now, so the loader's first mapping of the library goes there */
    char *window = reserve + room - HARBOR_WINDOW / 2;
    munmap(window, HARBOR_WINDOW);
    void *handle = dlopen(path, flags);
    munmap(reserve, (size_t)(window - reserve));
    munmap(window + HARBOR_WINDOW, (size_t)(reserve + span - (window + HARBOR_WINDOW)));
    for (int i = 0; i < ncovers; i++) munmap((void *)covers[i].at, covers[i].len);
    /* the buffer goes last: freed before the load, its range would have been a gap the loader prefers */
    if (maps != MAP_FAILED) munmap(maps, HARBOR_MAPS_BUFFER);
    return handle;
}
