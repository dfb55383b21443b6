/*
 * Test stand-in for the user32 functions the window hook calls.
 *
 * It keeps a small table of top-level windows, each with an owning process and thread, an
 * optional owner (what GetParent answers for a top-level window) and a window-procedure slot.
 * Every window starts with the stand-in's own "original" procedure, which records what reaches
 * it and answers ORIGINAL_RESULT(msg); DefWindowProc answers DEFAULT_RESULT(msg), so
 * a test can tell which procedure a message ended in. The Win32Standin* functions are test
 * controls: create windows, dispatch a message through a window's current procedure, read what
 * the procedures received and make the next EnumWindows or SetWindowLongPtr fail.
 *
 * Entry names are exported exactly as the caller declares them: .NET on Linux does not try the
 * A/W-suffixed names that Windows exports.
 */
#include <pthread.h>
#include <stddef.h>
#include <stdint.h>
#include <string.h>
#include <sys/syscall.h>
#include <unistd.h>

#include "win32_standin.h"

#define MAX_WINDOWS 16
#define GWLP_WNDPROC (-4)
#define ERROR_INVALID_WINDOW_HANDLE 1400u
#define ERROR_INVALID_INDEX 1413u
#define ORIGINAL_RESULT(msg) ((intptr_t)0x0A000000 | (intptr_t)(uint32_t)(msg))
#define DEFAULT_RESULT(msg) ((intptr_t)0x0D000000 | (intptr_t)(uint32_t)(msg))

typedef intptr_t (*window_proc)(intptr_t hwnd, int32_t msg, int64_t wparam, int64_t lparam);
typedef int32_t (*enum_windows_proc)(intptr_t hwnd, uint32_t lparam);

struct received
{
    int32_t count;
    intptr_t hwnd;
    int32_t msg;
    int64_t wparam;
    int64_t lparam;
};

struct window
{
    intptr_t handle;
    uint32_t process_id;
    uint32_t thread_id;
    intptr_t owner;
    window_proc proc;
    struct received original;
};

static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static struct window s_windows[MAX_WINDOWS];
static int s_window_count;
static intptr_t s_next_handle = 0x10010;
static uint32_t s_fail_next_enum;
static uint32_t s_fail_next_set_long;

static void record(struct received *r, intptr_t hwnd, int32_t msg, int64_t wparam, int64_t lparam)
{
    r->count++;
    r->hwnd = hwnd;
    r->msg = msg;
    r->wparam = wparam;
    r->lparam = lparam;
}

/* Caller holds s_lock. */
static struct window *find(intptr_t hwnd)
{
    for (int i = 0; i < s_window_count; i++)
    {
        if (s_windows[i].handle == hwnd)
        {
            return &s_windows[i];
        }
    }
    return NULL;
}

static intptr_t original_proc(intptr_t hwnd, int32_t msg, int64_t wparam, int64_t lparam)
{
    pthread_mutex_lock(&s_lock);
    struct window *w = find(hwnd);
    if (w != NULL)
    {
        record(&w->original, hwnd, msg, wparam, lparam);
    }
    pthread_mutex_unlock(&s_lock);
    return ORIGINAL_RESULT(msg);
}

EXPORT intptr_t SetWindowLongPtr(intptr_t hwnd, int32_t index, intptr_t new_long)
{
    intptr_t previous = 0;
    uint32_t error = 0;
    pthread_mutex_lock(&s_lock);
    struct window *w = find(hwnd);
    if (s_fail_next_set_long != 0)
    {
        error = s_fail_next_set_long;
        s_fail_next_set_long = 0;
    }
    else if (w == NULL)
    {
        error = ERROR_INVALID_WINDOW_HANDLE;
    }
    else if (index != GWLP_WNDPROC)
    {
        error = ERROR_INVALID_INDEX;
    }
    else
    {
        previous = (intptr_t)w->proc;
        w->proc = (window_proc)new_long;
    }
    pthread_mutex_unlock(&s_lock);
    if (error != 0)
    {
        SetLastError(error);
    }
    Win32StandinPublishLastError();
    return previous;
}

EXPORT intptr_t CallWindowProc(intptr_t proc, intptr_t hwnd, int32_t msg, int64_t wparam, int64_t lparam)
{
    if (proc == 0)
    {
        return 0;
    }
    return ((window_proc)proc)(hwnd, msg, wparam, lparam);
}

EXPORT intptr_t DefWindowProc(intptr_t hwnd, int32_t msg, int64_t wparam, int64_t lparam)
{
    (void)hwnd;
    (void)wparam;
    (void)lparam;
    return DEFAULT_RESULT(msg);
}

EXPORT int32_t EnumWindows(enum_windows_proc callback, uint32_t lparam)
{
    intptr_t handles[MAX_WINDOWS];
    pthread_mutex_lock(&s_lock);
    uint32_t fail = s_fail_next_enum;
    s_fail_next_enum = 0;
    int count = s_window_count;
    for (int i = 0; i < count; i++)
    {
        handles[i] = s_windows[i].handle;
    }
    pthread_mutex_unlock(&s_lock);

    int32_t result = 1;
    /* The callback runs without the lock: it calls back into this library. */
    for (int i = 0; i < count; i++)
    {
        if (callback(handles[i], lparam) == 0)
        {
            result = 0;
            break;
        }
    }
    if (fail != 0)
    {
        SetLastError(fail);
        result = 0;
    }
    Win32StandinPublishLastError();
    return result;
}

EXPORT intptr_t GetParent(intptr_t hwnd)
{
    pthread_mutex_lock(&s_lock);
    struct window *w = find(hwnd);
    intptr_t owner = w == NULL ? 0 : w->owner;
    pthread_mutex_unlock(&s_lock);
    if (w == NULL)
    {
        SetLastError(ERROR_INVALID_WINDOW_HANDLE);
    }
    Win32StandinPublishLastError();
    return owner;
}

EXPORT uint32_t GetWindowThreadProcessId(intptr_t hwnd, uint32_t *process_id)
{
    pthread_mutex_lock(&s_lock);
    struct window *w = find(hwnd);
    uint32_t thread_id = w == NULL ? 0 : w->thread_id;
    uint32_t pid = w == NULL ? 0 : w->process_id;
    pthread_mutex_unlock(&s_lock);
    if (process_id != NULL)
    {
        *process_id = pid;
    }
    if (w == NULL)
    {
        SetLastError(ERROR_INVALID_WINDOW_HANDLE);
    }
    return thread_id;
}

/* Removes every window (with what their procedures received) and the pending failures. */
EXPORT void Win32StandinReset(void)
{
    pthread_mutex_lock(&s_lock);
    memset(s_windows, 0, sizeof(s_windows));
    s_window_count = 0;
    s_fail_next_enum = 0;
    s_fail_next_set_long = 0;
    pthread_mutex_unlock(&s_lock);
    SetLastError(0);
}

/*
 * Adds a top-level window of the given process, owned by owner (0 for none), with the original
 * procedure in its slot. Windows are enumerated in the order they were created. 0 when the
 * table is full.
 */
EXPORT intptr_t Win32StandinCreateWindow(uint32_t process_id, intptr_t owner)
{
    intptr_t handle = 0;
    pthread_mutex_lock(&s_lock);
    if (s_window_count < MAX_WINDOWS)
    {
        struct window *w = &s_windows[s_window_count++];
        memset(w, 0, sizeof(*w));
        handle = s_next_handle;
        s_next_handle += 0x10;
        w->handle = handle;
        w->process_id = process_id;
        w->thread_id = (uint32_t)syscall(SYS_gettid);
        w->owner = owner;
        w->proc = original_proc;
    }
    pthread_mutex_unlock(&s_lock);
    return handle;
}

/* The address of the stand-in's original procedure, as SetWindowLongPtr hands it back. */
EXPORT intptr_t Win32StandinOriginalProc(void)
{
    return (intptr_t)original_proc;
}

/* What the window's procedure slot holds now; 0 for an unknown window. */
EXPORT intptr_t Win32StandinWindowProc(intptr_t hwnd)
{
    pthread_mutex_lock(&s_lock);
    struct window *w = find(hwnd);
    intptr_t proc = w == NULL ? 0 : (intptr_t)w->proc;
    pthread_mutex_unlock(&s_lock);
    return proc;
}

/* Delivers a message to the window's current procedure, as the window's message dispatch would. */
EXPORT intptr_t Win32StandinDispatch(intptr_t hwnd, int32_t msg, int64_t wparam, int64_t lparam)
{
    window_proc proc = (window_proc)Win32StandinWindowProc(hwnd);
    return proc == NULL ? 0 : proc(hwnd, msg, wparam, lparam);
}

static int32_t read_received(const struct received *r, int32_t *msg, int64_t *wparam, int64_t *lparam)
{
    if (msg != NULL)
    {
        *msg = r->msg;
    }
    if (wparam != NULL)
    {
        *wparam = r->wparam;
    }
    if (lparam != NULL)
    {
        *lparam = r->lparam;
    }
    return r->count;
}

/* How many messages reached the window's original procedure, and the last one; -1 for an unknown window. */
EXPORT int32_t Win32StandinOriginalReceived(intptr_t hwnd, int32_t *msg, int64_t *wparam, int64_t *lparam)
{
    pthread_mutex_lock(&s_lock);
    struct window *w = find(hwnd);
    int32_t count = w == NULL ? -1 : read_received(&w->original, msg, wparam, lparam);
    pthread_mutex_unlock(&s_lock);
    return count;
}

/* The next EnumWindows runs its callbacks, then fails with this last error (0 cancels). */
EXPORT void Win32StandinFailNextEnum(uint32_t error)
{
    pthread_mutex_lock(&s_lock);
    s_fail_next_enum = error;
    pthread_mutex_unlock(&s_lock);
}

/* The next SetWindowLongPtr fails with this last error and changes nothing (0 cancels). */
EXPORT void Win32StandinFailNextSetWindowLong(uint32_t error)
{
    pthread_mutex_lock(&s_lock);
    s_fail_next_set_long = error;
    pthread_mutex_unlock(&s_lock);
}
