/* The script watchdog: a protected call from the host that runs longer than its limit is
 * stopped with a script error, which the call's traceback handler turns into a message with the
 * script's stack; the host then goes on.
 *
 * How: a count hook runs every OSTREL_WATCHDOG_STEP virtual-machine instructions on the main
 * thread and compares the clock with the moment it first saw the current host call (each
 * protected call from the host bumps ostrel_call_generation). LuaJIT calls hooks only from
 * interpreted code, and a count hook does not keep it from compiling (measured: hot loops still
 * become traces, and `while true do end` compiled so never returns). So the watchdog turns the
 * JIT compiler off while it is on: every script runs interpreted and no loop escapes the check.
 * A timer thread that sets a hook late would not help either: a compiled loop never calls it. */
#include <stdint.h>
#include <time.h>

#include <lauxlib.h>
#include <lua.h>
#include <luajit.h>

#define OSTREL_API __attribute__((visibility("default")))
#define OSTREL_WATCHDOG_STEP 10000

static const char watchdog_key = 'w';

typedef struct {
  int64_t limit_ns;
  unsigned seen_generation;
  int64_t started_ns;
} watchdog;

/* One a thread: a state runs on one thread, and calls into states on other threads (tests run
 * several side by side) must not restart its watch. */
__attribute__((visibility("hidden"), tls_model("initial-exec"))) __thread unsigned ostrel_call_generation;

static int64_t now_ns(void) {
  struct timespec t;
  clock_gettime(CLOCK_MONOTONIC, &t);
  return (int64_t)t.tv_sec * 1000000000 + t.tv_nsec;
}

static void watchdog_hook(lua_State *L, lua_Debug *ar) {
  (void)ar;
  lua_pushlightuserdata(L, (void *)&watchdog_key);
  lua_rawget(L, LUA_REGISTRYINDEX);
  watchdog *w = (watchdog *)lua_touserdata(L, -1);
  lua_pop(L, 1);
  if (w == NULL) {
    return;
  }
  int64_t now = now_ns();
  if (w->seen_generation != ostrel_call_generation) {
    w->seen_generation = ostrel_call_generation;
    w->started_ns = now;
    return;
  }
  if (now - w->started_ns > w->limit_ns) {
    /* The next call gets the whole limit again. */
    w->started_ns = now;
    luaL_error(L, "script watchdog: the call ran longer than %d ms and was stopped", (int)(w->limit_ns / 1000000));
  }
}

/* Turns the watchdog on (limit_ms > 0) or off (0) for the state. */
OSTREL_API void ostrel_watchdog(lua_State *L, int limit_ms) {
  lua_pushlightuserdata(L, (void *)&watchdog_key);
  if (limit_ms <= 0) {
    lua_pushnil(L);
    lua_rawset(L, LUA_REGISTRYINDEX);
    lua_sethook(L, NULL, 0, 0);
    luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_ON);
    return;
  }
  watchdog *w = (watchdog *)lua_newuserdata(L, sizeof(watchdog));
  w->limit_ns = (int64_t)limit_ms * 1000000;
  w->seen_generation = ostrel_call_generation - 1;
  w->started_ns = now_ns();
  lua_rawset(L, LUA_REGISTRYINDEX);
  /* Compiling off, and the traces already compiled thrown away: their loops would still run
   * compiled (measured: a loop compiled before the watchdog came on was never stopped). */
  luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF);
  luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_FLUSH);
  lua_sethook(L, watchdog_hook, LUA_MASKCOUNT, OSTREL_WATCHDOG_STEP);
}

/* lua_pcall for the calls the managed side sets up itself, counted as a host call. */
OSTREL_API int ostrel_pcall_at(lua_State *L, int nargs, int nresults, int errfunc) {
  ostrel_call_generation++;
  return lua_pcall(L, nargs, nresults, errfunc);
}
