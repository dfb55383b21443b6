/*
 * Every call goes on to the system's C library, which this library needs and in which the loader
 * finds every other name; only fsync is its own. While a folder is watched, fsync of that folder
 * is counted and, when asked, fails with EIO as a failing disk answers, leaving the folder's names
 * as they were. Any other descriptor is synced for real.
 *
 * A child process is watched from its start through KW5_FSYNC_EIO_FOLDER (the folder whose sync
 * fails); a test in process calls kw5_fsync_watch.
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
static char s_folder[PATH_MAX];
static int s_fail;
static long s_calls;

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
    if (folder != NULL && folder[0] != '\0')
    {
        watch(folder, 1);
    }
}

/* 1 to fail this sync, 0 to pass it on. The watched name is resolved at each call: the folder may
   not exist yet when the watch begins. */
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
    pthread_mutex_unlock(&s_lock);
    return fail;
}

EXPORT int fsync(int fd)
{
    static int (*real)(int);
    int saved = errno;
    if (take(fd))
    {
        errno = EIO;
        return -1;
    }

    if (real == NULL)
    {
        void *libc = dlopen(LIBC_SO, RTLD_LAZY | RTLD_NOLOAD);
        real = libc != NULL ? (int (*)(int))dlsym(libc, "fsync") : NULL;
        if (real == NULL)
        {
            errno = ENOSYS;
            return -1;
        }
    }

    errno = saved;
    return real(fd);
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
