/*
 * Every call goes on to the system's C library, which this library needs and in which the loader
 * finds every other name; only fsync, renameat2 and unlink are its own. While a folder is watched,
 * fsync of that folder is counted and, when asked, fails with EIO as a failing disk answers,
 * leaving the folder's names as they were, or is held until the test lets it go on. Any other
 * descriptor is synced for real.
 *
 * A test in process can also refuse the unlink of one chosen path with a chosen error; while it
 * does, renameat2 answers ENOSYS as an old kernel would, so that a move goes by link and unlink.
 *
 * A child process is watched from its start through KW5_FSYNC_EIO_FOLDER (the folder whose sync
 * fails) or KW5_FSYNC_SKIP_FOLDER (the folder whose sync answers success without reaching the
 * disk, for a benchmark's launch without that sync); a test in process calls kw5_fsync_watch,
 * kw5_fsync_hold and kw5_unlink_refuse.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <gnu/lib-names.h>
#include <limits.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

#define EXPORT __attribute__((visibility("default")))

static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t s_released = PTHREAD_COND_INITIALIZER;
static char s_folder[PATH_MAX];
/* What a sync of the watched folder does: 0 the real one, 1 fail with EIO, 2 answer success only. */
static int s_fail;
static long s_calls;
static int s_hold;
static int s_held;
static char s_refused[PATH_MAX];
static int s_refusal;

/* The system C library's own function of that name, looked up once into *slot; none (with errno
   ENOSYS) when it cannot be found. */
static void *real_symbol(void **slot, const char *name)
{
    if (*slot == NULL)
    {
        void *libc = dlopen(LIBC_SO, RTLD_LAZY | RTLD_NOLOAD);
        *slot = libc != NULL ? dlsym(libc, name) : NULL;
    }

    if (*slot == NULL)
    {
        errno = ENOSYS;
    }

    return *slot;
}

static void watch(const char *folder, int fail)
{
    pthread_mutex_lock(&s_lock);
    if (folder != NULL)
    {
        snprintf(s_folder, sizeof s_folder, "%s", folder);
    }
    else
    {
        s_folder[0] = '\0';
    }

    s_fail = fail;
    s_calls = 0;
    pthread_mutex_unlock(&s_lock);
}

__attribute__((constructor)) static void watch_from_environment(void)
{
    const char *folder = getenv("KW5_FSYNC_EIO_FOLDER");
    const char *skipped = getenv("KW5_FSYNC_SKIP_FOLDER");
    if (folder != NULL && folder[0] != '\0')
    {
        watch(folder, 1);
    }
    else if (skipped != NULL && skipped[0] != '\0')
    {
        watch(skipped, 2);
    }
}

/* 1 to fail this sync, 2 to answer success without it, 0 to pass it on. The watched name is
   resolved at each call: the folder may not exist yet when the watch begins. */
static int take(int fd)
{
    char folder[PATH_MAX];
    pthread_mutex_lock(&s_lock);
    snprintf(folder, sizeof folder, "%s", s_folder);
    pthread_mutex_unlock(&s_lock);
    if (folder[0] == '\0')
    {
        return 0;
    }

    char entry[64];
    char opened[PATH_MAX];
    char watched[PATH_MAX];
    snprintf(entry, sizeof entry, "/proc/self/fd/%d", fd);
    ssize_t length = readlink(entry, opened, sizeof opened - 1);
    if (length < 0 || realpath(folder, watched) == NULL)
    {
        return 0;
    }

    opened[length] = '\0';
    if (strcmp(opened, watched) != 0)
    {
        return 0;
    }

    pthread_mutex_lock(&s_lock);
    s_calls++;
    int fail = s_fail;
    s_held += s_hold;
    while (s_hold)
    {
        pthread_cond_wait(&s_released, &s_lock);
    }

    pthread_mutex_unlock(&s_lock);
    return fail;
}

EXPORT int fsync(int fd)
{
    static void *real;
    int saved = errno;
    int taken = take(fd);
    if (taken == 1)
    {
        errno = EIO;
        return -1;
    }

    if (taken == 2)
    {
        return 0;
    }

    if (real_symbol(&real, "fsync") == NULL)
    {
        return -1;
    }

    errno = saved;
    return ((int (*)(int))real)(fd);
}

/* Watches folder (none: nothing) from now on, with the count back at 0; fail makes its syncs fail. */
EXPORT void kw5_fsync_watch(const char *folder, int fail)
{
    watch(folder, fail);
}

/* How many syncs of the watched folder were asked for since the watch began. */
EXPORT long kw5_fsync_calls(void)
{
    pthread_mutex_lock(&s_lock);
    long calls = s_calls;
    pthread_mutex_unlock(&s_lock);
    return calls;
}

/* Holds every sync of the watched folder from now on (hold 1) until it is let go (hold 0). */
EXPORT void kw5_fsync_hold(int hold)
{
    pthread_mutex_lock(&s_lock);
    s_hold = hold;
    if (!hold)
    {
        s_held = 0;
        pthread_cond_broadcast(&s_released);
    }

    pthread_mutex_unlock(&s_lock);
}

/* How many syncs of the watched folder are held now. */
EXPORT int kw5_fsync_held(void)
{
    pthread_mutex_lock(&s_lock);
    int held = s_held;
    pthread_mutex_unlock(&s_lock);
    return held;
}

/* From now on unlink of path fails with error (none: every unlink is the real one again). */
EXPORT void kw5_unlink_refuse(const char *path, int error)
{
    pthread_mutex_lock(&s_lock);
    snprintf(s_refused, sizeof s_refused, "%s", path != NULL ? path : "");
    s_refusal = path != NULL ? error : 0;
    pthread_mutex_unlock(&s_lock);
}

static int refusing(const char *path)
{
    pthread_mutex_lock(&s_lock);
    int refusal = s_refused[0] != '\0' && (path == NULL || strcmp(path, s_refused) == 0) ? s_refusal : 0;
    pthread_mutex_unlock(&s_lock);
    return refusal;
}

EXPORT int renameat2(int olddirfd, const char *oldpath, int newdirfd, const char *newpath, unsigned int flags)
{
    static void *real;
    if (refusing(NULL))
    {
        errno = ENOSYS;
        return -1;
    }

    if (real_symbol(&real, "renameat2") == NULL)
    {
        return -1;
    }

    return ((int (*)(int, const char *, int, const char *, unsigned int))real)(olddirfd, oldpath, newdirfd, newpath, flags);
}

EXPORT int unlink(const char *path)
{
    static void *real;
    int refusal = refusing(path);
    if (refusal != 0)
    {
        errno = refusal;
        return -1;
    }

    if (real_symbol(&real, "unlink") == NULL)
    {
        return -1;
    }

    return ((int (*)(const char *))real)(path);
}
