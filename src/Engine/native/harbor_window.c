/*
 * A guarded start of the window library.
 *
 * When the window library cannot start its platform layer (the X server refused the connection, no window
 * could be made), it only logs a warning and goes on into GL set-up with no context, where the first GL call
 * jumps through a null entry point and the process dies. This shim lends the library a log callback for the
 * length of InitWindow: on one of those warnings it leaves InitWindow with longjmp, before any GL set-up, and
 * reports the failure, so the host can try again after a pause or give up with a clear message. The library's
 * own log lines pass through as its default logger writes them, at the level the host set.
 *
 * This file links to no library: the host hands it the two window library functions it needs.
 */
#include <setjmp.h>
#include <stdarg.h>
#include <stdio.h>
#include <string.h>

typedef void (*harbor_log_fn)(int level, const char *text, va_list args);
typedef void (*harbor_set_log_fn)(harbor_log_fn callback);
typedef void (*harbor_init_window_fn)(int width, int height, const char *title);

/* The window library's log levels. */
enum { LOG_TRACE = 1, LOG_DEBUG, LOG_INFO, LOG_WARNING, LOG_ERROR, LOG_FATAL };

static __thread jmp_buf *harbor_window_escape;
static __thread char harbor_window_reason[512];
static __thread char harbor_window_error[512]; /* the last error the library passed on from its platform layer */

/* The warnings after which the library would carry on into GL set-up with no platform under it. */
static const char *const harbor_platform_failures[] = {
    "GLFW: Failed to initialize GLFW",
    "GLFW: Failed to initialize Window",
    "PLATFORM: Failed to initialize graphic",
};

static void harbor_window_log(int level, const char *text, va_list args)
{
    const char *prefix = level == LOG_TRACE ? "TRACE: " : level == LOG_DEBUG ? "DEBUG: " : level == LOG_INFO ? "INFO: "
                       : level == LOG_WARNING ? "WARNING: " : level == LOG_ERROR ? "ERROR: " : level == LOG_FATAL ? "FATAL: " : "";
    char line[512];
    va_list copy;
    va_copy(copy, args);
    vsnprintf(line, sizeof line, text, copy);
    va_end(copy);
    fprintf(stdout, "%s%s\n", prefix, line);
    fflush(stdout);

    if (harbor_window_escape == NULL) return;
    static const char error[] = "GLFW: Error: ", description[] = "Description: ";
    if (strncmp(line, error, sizeof error - 1) == 0)
    {
        const char *what = strstr(line, description);
        snprintf(harbor_window_error, sizeof harbor_window_error, "%s", what != NULL ? what + sizeof description - 1 : line);
    }
    for (size_t i = 0; i < sizeof harbor_platform_failures / sizeof harbor_platform_failures[0]; i++)
        if (strncmp(text, harbor_platform_failures[i], strlen(harbor_platform_failures[i])) == 0)
        {
            snprintf(harbor_window_reason, sizeof harbor_window_reason, "%s", harbor_window_error[0] != '\0' ? harbor_window_error : line);
            jmp_buf *escape = harbor_window_escape;
            harbor_window_escape = NULL;
            longjmp(*escape, 1);
        }
}

/*
 * Calls init_window(width, height, title) with the log callback set, and puts the default logger back after.
 * Returns 1 when the library's platform layer started (the caller still asks the library whether the window is
 * ready), 0 when it failed and InitWindow was left before GL set-up; harbor_window_failure then tells why
 * (the platform layer's own error where it gave one).
 */
int harbor_init_window(harbor_set_log_fn set_log, harbor_init_window_fn init_window, int width, int height, const char *title)
{
    jmp_buf escape;
    harbor_window_reason[0] = '\0';
    harbor_window_error[0] = '\0';
    set_log(harbor_window_log);
    if (setjmp(escape) != 0)
    {
        set_log(NULL);
        return 0;
    }
    harbor_window_escape = &escape;
    init_window(width, height, title);
    harbor_window_escape = NULL;
    set_log(NULL);
    return 1;
}

const char *harbor_window_failure(void)
{
    return harbor_window_reason;
}
